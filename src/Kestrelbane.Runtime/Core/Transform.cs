namespace Kestrelbane.Runtime;

/// <summary>
/// Placement of a scene object: local position, rotation about z in degrees and local scale,
/// composed through the hierarchy into a world placement. The world placement is cached and
/// recomputed only after a change of this transform or of an ancestor.
/// </summary>
public sealed class Transform
{
    private Vec3 _localPosition;
    private float _localRotation;
    private Vec3 _localScale = Vec3.One;

    private Affine2 _world = Affine2.Identity;
    private float _worldZ;
    private float _worldRotation;
    private Vec2 _lossyScale = Vec2.One;
    private bool _dirty = true;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }

    /// <summary>Grows on every change of the world placement (own or inherited); the physics layer watches it.</summary>
    public int PlacementVersion { get; private set; }

    /// <summary>Grows on every change of the world scale; colliders are resized when it moves.</summary>
    public int ScaleVersion { get; private set; }

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(false); }
    }

    /// <summary>Rotation about z relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Invalidate(false); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(true); }
    }

    public Vec3 WorldPosition
    {
        get { Refresh(); return new Vec3(_world.Tx, _world.Ty, _worldZ); }
        set
        {
            var parent = SceneObject.Parent?.Transform;
            if (parent == null) { LocalPosition = value; return; }
            parent.Refresh();
            Vec2 local = parent._world.InverseApply(new Vec2(value.X, value.Y));
            LocalPosition = new Vec3(local.X, local.Y, value.Z - parent._worldZ);
        }
    }

    /// <summary>World rotation about z in degrees, as composed (not wrapped).</summary>
    public float WorldRotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            var parent = SceneObject.Parent?.Transform;
            LocalRotation = parent == null ? value : value - parent.WorldRotation;
        }
    }

    /// <summary>The world rotation about z as an Euler angle in [0, 360).</summary>
    public float EulerZ => WrapDegrees(WorldRotation);

    /// <summary>The product of the scales down the hierarchy (rotation is not taken into account).</summary>
    public Vec2 LossyScale { get { Refresh(); return _lossyScale; } }

    public static float WrapDegrees(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 360f) r -= 360f;
        return r;
    }

    public void SetWorldPositionAndRotation(Vec3 position, float rotation)
    {
        WorldPosition = position;
        WorldRotation = rotation;
    }

    /// <summary>Maps a point from this object's local space into the world.</summary>
    public Vec2 LocalToWorld(Vec2 p) { Refresh(); return _world.Apply(p); }

    public Vec2 WorldToLocal(Vec2 p) { Refresh(); return _world.InverseApply(p); }

    internal ref readonly Affine2 WorldMatrix { get { Refresh(); return ref _world; } }

    /// <summary>Sets the world placement from the physics step without disturbing the change counter the caller tracks.</summary>
    internal void SetFromPhysics(float x, float y, float rotationDegrees)
    {
        var parent = SceneObject.Parent?.Transform;
        if (parent == null)
        {
            _localPosition = new Vec3(x, y, _localPosition.Z);
            _localRotation = rotationDegrees;
        }
        else
        {
            parent.Refresh();
            Vec2 local = parent._world.InverseApply(new Vec2(x, y));
            _localPosition = new Vec3(local.X, local.Y, _localPosition.Z);
            _localRotation = rotationDegrees - parent._worldRotation;
        }
        Invalidate(false);
    }

    internal void Invalidate(bool scaleChanged)
    {
        _dirty = true;
        PlacementVersion++;
        if (scaleChanged) ScaleVersion++;
        var children = SceneObject.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].Transform.Invalidate(scaleChanged);
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Affine2.FromTrs(_localPosition.X, _localPosition.Y, _localRotation, _localScale.X, _localScale.Y);
        var parent = SceneObject.Parent?.Transform;
        if (parent == null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _lossyScale = new Vec2(_localScale.X, _localScale.Y);
        }
        else
        {
            parent.Refresh();
            _world = parent._world.Then(local);
            _worldZ = parent._worldZ + _localPosition.Z;
            _worldRotation = parent._worldRotation + _localRotation;
            _lossyScale = new Vec2(parent._lossyScale.X * _localScale.X, parent._lossyScale.Y * _localScale.Y);
        }
        _dirty = false;
    }
}
