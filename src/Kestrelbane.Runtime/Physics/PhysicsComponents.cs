namespace Kestrelbane.Runtime;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>
/// A rigid body: the physics world moves its object. Colliders on the object, and on body-less
/// children, belong to it. Angular velocity is in degrees per second.
/// </summary>
public sealed class RigidBody : Component
{
    internal BodyLink? Link;
    internal bool Queued;
    private BodyKind _kind = BodyKind.Dynamic;
    private Vec2 _velocity;
    private float _angularVelocity;
    private float _mass = 1;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1;
    private bool _fixedRotation;
    private bool _bullet;

    public BodyKind Kind { get => _kind; set { _kind = value; World?.BodyChanged(this); } }
    public Vec2 Velocity { get => Link != null ? World!.GetVelocity(this) : _velocity; set { _velocity = value; World?.SetVelocity(this, value); } }
    public float AngularVelocity { get => Link != null ? World!.GetAngularVelocity(this) : _angularVelocity; set { _angularVelocity = value; World?.SetAngularVelocity(this, value); } }
    public float Mass { get => _mass; set { _mass = value; World?.BodyChanged(this); } }
    public float LinearDrag { get => _linearDrag; set { _linearDrag = value; World?.BodyChanged(this); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = value; World?.BodyChanged(this); } }
    public float GravityScale { get => _gravityScale; set { _gravityScale = value; World?.BodyChanged(this); } }
    public bool FixedRotation { get => _fixedRotation; set { _fixedRotation = value; World?.BodyChanged(this); } }
    /// <summary>Continuous collision for fast dynamic bodies.</summary>
    public bool Bullet { get => _bullet; set { _bullet = value; World?.BodyChanged(this); } }

    internal Vec2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;
    private PhysicsWorld? World => SceneObject?.Scene.Physics;

    protected internal override void OnCreate() => World?.Register(this);
    protected internal override void OnActivated() => World?.Activate(this);
    protected internal override void OnDeactivated() => World?.Deactivate(this);
    protected internal override void OnDestroyed() => World?.Remove(this);
    protected override void OnEnabledChanged() { if (IsLive) World?.Activate(this); else World?.Deactivate(this); }
}

/// <summary>A collider: a box or circle sized by its object's world scale. A trigger reports entries and does not push.</summary>
public abstract class Collider : Component
{
    internal ShapeLink? Link;
    internal bool Queued;
    private Vec2 _offset;
    private bool _isTrigger;
    private float _friction = 0.4f;
    private float _restitution;

    public Vec2 Offset { get => _offset; set { _offset = value; World?.ShapeChanged(this); } }
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; World?.ShapeChanged(this); } }
    public float Friction { get => _friction; set { _friction = value; World?.ShapeChanged(this); } }
    /// <summary>Bounciness: 1 keeps the speed on a bounce.</summary>
    public float Restitution { get => _restitution; set { _restitution = value; World?.ShapeChanged(this); } }

    /// <summary>The body this collider belongs to: its own object's, else the nearest ancestor's.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var o = SceneObject; o != null; o = o.Parent)
            {
                var b = o.GetComponent<RigidBody>();
                if (b != null) return b;
            }
            return null;
        }
    }

    private protected PhysicsWorld? World => SceneObject?.Scene.Physics;

    protected internal override void OnCreate() => World?.Register(this);
    protected internal override void OnActivated() => World?.Activate(this);
    protected internal override void OnDeactivated() => World?.Deactivate(this);
    protected internal override void OnDestroyed() => World?.Remove(this);
    protected override void OnEnabledChanged() { if (IsLive) World?.Activate(this); else World?.Deactivate(this); }
}

/// <summary>A box of <see cref="Size"/> (before the world scale) centred at the offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vec2 _size = Vec2.One;
    public Vec2 Size { get => _size; set { _size = value; World?.ShapeChanged(this); } }
}

/// <summary>A circle of <see cref="Radius"/> (scaled by the larger world scale axis).</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; World?.ShapeChanged(this); } }
}
