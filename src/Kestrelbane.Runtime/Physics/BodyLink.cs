using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrelbane.Runtime;

/// <summary>
/// The physics world's record of one engine body: the object it moves, the colliders on it, and what it last
/// saw of the object's transform. A rigid body has one; an object with colliders and no body of its own or
/// above gets a static one.
/// </summary>
internal sealed class BodyLink
{
    private readonly List<ShapeLink> _shapes = new(2);
    private int _seenPlacement;
    private int _seenScale = int.MinValue;
    private bool _live;

    public BodyLink(Body body, RigidBody? component, SceneObject owner, BodyType type)
    {
        Body = body;
        Component = component;
        Owner = owner;
        Transform = owner.Transform;
        Type = type;
        body.Tag = this;
        _live = true;
        var p = body.Position;
        MarkPlaced(p, body.Rotation);
    }

    public Body Body { get; }
    /// <summary>None: the static body that carries a body-less collider's object.</summary>
    public RigidBody? Component { get; }
    public SceneObject Owner { get; }
    public Transform Transform { get; }
    public BodyType Type { get; set; }

    /// <summary>In the simulation (its object and component live). The engine body follows at the next
    /// placement: see <see cref="EnablePending"/>.</summary>
    public bool Live
    {
        get => _live;
        set
        {
            if (_live == value) return;
            _live = value;
            LiveList?.LiveChanged(this);
        }
    }

    /// <summary>The world's list of live bodies this one is kept in while it has a slot.</summary>
    public LiveBodies? LiveList { get; set; }
    /// <summary>Live, but the engine body is still disabled: it is placed and filtered first, then enabled once,
    /// so a body coming back into play enters the broad phase a single time, where it belongs.</summary>
    public bool EnablePending { get; set; }
    /// <summary>Came into play at its place since the last step: it may touch something new there.</summary>
    public bool Entered { get; set; }
    /// <summary>A still body that moved (or may have) this step: its shapes' boxes are out of date.</summary>
    public bool StillMoved { get; set; }
    /// <summary>The engine's proxies may not match the shapes (a fixture was added or resized): place again.</summary>
    public bool ProxiesStale { get; set; }

    /// <summary>Slot in the world's list of bodies; -1 once removed.</summary>
    public int Index { get; set; } = -1;
    /// <summary>Slot in the list of live static and kinematic bodies; -1 when not in it.</summary>
    public int StillIndex { get; set; } = -1;

    public float GravityScale { get; private set; } = 1;
    /// <summary>Gravity is added here, scaled, rather than by the engine (which knows only on and off).</summary>
    public bool CustomGravity { get; private set; }

    /// <summary>The engine placement last written to or read from the transform.</summary>
    public AVec Position { get; private set; }
    public float Angle { get; private set; }

    /// <summary>Every collider sits on the body's own object: one scale counter tells whether any needs resizing.</summary>
    public bool AllOnOwner { get; private set; } = true;

    public int ShapeCount => _shapes.Count;
    public ShapeLink ShapeAt(int i) => _shapes[i];

    public void AddShape(ShapeLink s)
    {
        _shapes.Add(s);
        AllOnOwner &= s.OnOwner;
    }

    public void RemoveShape(ShapeLink s)
    {
        _shapes.Remove(s);
        bool all = true;
        for (int i = 0; i < _shapes.Count; i++) all &= _shapes[i].OnOwner;
        AllOnOwner = all;
    }

    /// <summary>Unlinks every collider (the body leaves the engine).</summary>
    public void ClearShapes()
    {
        for (int i = 0; i < _shapes.Count; i++) _shapes[i].Unlink();
        _shapes.Clear();
        AllOnOwner = true;
    }

    public bool AnyShapeLive()
    {
        for (int i = 0; i < _shapes.Count; i++)
            if (_shapes[i].Collider.IsLive) return true;
        return false;
    }

    public void SetGravityScale(float scale)
    {
        GravityScale = scale;
        Body.IgnoreGravity = scale != 1f;
        CustomGravity = scale != 1f && scale != 0f;
    }

    /// <summary>The game moved the object since the body last saw it.</summary>
    public bool PlacementChanged => Transform.PlacementVersion != _seenPlacement;

    /// <summary>Records a placement taken from or written to the transform.</summary>
    public void MarkPlaced(AVec position, float angle)
    {
        Position = position;
        Angle = angle;
        _seenPlacement = Transform.PlacementVersion;
    }

    public bool IsAt(AVec position, float angle) => position.X == Position.X && position.Y == Position.Y && angle == Angle;

    /// <summary>The object's world scale changed since <see cref="TakeScaleChange"/> last saw it.</summary>
    public bool ScaleChanged => Transform.ScaleVersion != _seenScale;

    /// <summary>True once per change of the object's world scale.</summary>
    public bool TakeScaleChange()
    {
        int v = Transform.ScaleVersion;
        if (v == _seenScale) return false;
        _seenScale = v;
        return true;
    }
}

/// <summary>
/// The live bodies in the order of their slots in the world's list, so the step visits only the bodies in play,
/// in the same order as a walk over every slot that skipped the others would.
/// </summary>
internal sealed class LiveBodies
{
    private readonly List<BodyLink> _list;

    public LiveBodies(int capacity) => _list = new List<BodyLink>(capacity);

    public int Count => _list.Count;
    public BodyLink this[int i] => _list[i];

    /// <summary>A body took a slot (<see cref="BodyLink.Index"/> set): kept from now on, listed while live.</summary>
    public void Join(BodyLink h)
    {
        h.LiveList = this;
        if (h.Live) Insert(h);
    }

    /// <summary>The body gives up its slot: no longer kept.</summary>
    public void Leave(BodyLink h)
    {
        if (h.Live) Remove(h);
        h.LiveList = null;
    }

    public void LiveChanged(BodyLink h)
    {
        if (h.Live) Insert(h); else Remove(h);
    }

    private void Insert(BodyLink h)
    {
        int at = Find(h.Index);
        if (at < _list.Count && _list[at] == h) return;
        _list.Insert(at, h);
    }

    private void Remove(BodyLink h)
    {
        int at = Find(h.Index);
        if (at < _list.Count && _list[at] == h) _list.RemoveAt(at);
    }

    // The first place whose slot is not below the one asked for.
    private int Find(int index)
    {
        int lo = 0, hi = _list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_list[mid].Index < index) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
