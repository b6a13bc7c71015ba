namespace Kestrelbane.Runtime;

/// <summary>
/// The scene's physics world. (Placeholder surface: the simulation over the physics engine fills these in.)
/// </summary>
internal sealed class PhysicsWorld
{
    internal sealed class BodyHandle { }
    internal sealed class ShapeHandle { }

    private readonly Scene _scene;

    public PhysicsWorld(Scene scene) { _scene = scene; }

    public Scene Scene => _scene;

    public void Activate(RigidBody body) { }
    public void Deactivate(RigidBody body) { }
    public void Remove(RigidBody body) { }
    public void BodyChanged(RigidBody body) { }
    public Vec2 GetVelocity(RigidBody body) => body.StoredVelocity;
    public void SetVelocity(RigidBody body, Vec2 v) { }
    public float GetAngularVelocity(RigidBody body) => body.StoredAngularVelocity;
    public void SetAngularVelocity(RigidBody body, float degreesPerSecond) { }

    public void Activate(Collider collider) { }
    public void Deactivate(Collider collider) { }
    public void Remove(Collider collider) { }
    public void ShapeChanged(Collider collider) { }

    public void OnObjectFilterChanged(SceneObject o) { }
    public void OnHierarchyChanged(SceneObject o) { }
    public void OnObjectDestroyed(SceneObject o) { }

    /// <summary>One world step of <paramref name="dt"/> seconds; contacts found are gathered.</summary>
    public void Step(float dt) { }

    /// <summary>Delivers the gathered contact and trigger-entry notices to both objects.</summary>
    public void DeliverNotices() { }
}
