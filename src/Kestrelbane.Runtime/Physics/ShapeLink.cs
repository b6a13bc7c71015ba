using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;

namespace Kestrelbane.Runtime;

/// <summary>
/// The physics world's record of one collider: the engine fixture made for it, the body it sits on, and the
/// inputs its shape was last built from (so an unchanged scale or place rebuilds nothing).
/// </summary>
internal sealed class ShapeLink
{
    private int _seenScale = int.MinValue;
    private int _seenPlacement = int.MinValue;
    private ShapeGeometry.Inputs _built;
    private bool _hasBuilt;

    public ShapeLink(Collider collider, int id)
    {
        Collider = collider;
        Transform = collider.SceneObject.Transform;
        Id = id;
    }

    public Collider Collider { get; }
    public Transform Transform { get; }
    /// <summary>Unique in the world: orders the pair keys of the still-pair test.</summary>
    public int Id { get; }

    public BodyLink? Body { get; private set; }
    public Fixture? Fixture { get; private set; }
    /// <summary>The collider sits on the body's own object (not on a body-less descendant).</summary>
    public bool OnOwner { get; private set; }
    public bool Trigger { get; set; }
    /// <summary>Its fixture has the collision categories of its layer (else none: out of play).</summary>
    public bool InPlay { get; set; }
    /// <summary>Its leaf in the still-pair tree; -1 when not in it.</summary>
    public int StillProxy { get; set; } = -1;
    /// <summary>Its world box as of the last still-pair test (kept for shapes of still bodies only).</summary>
    public AABB StillBox { get; set; }

    /// <summary>Joins <paramref name="body"/> with a fresh fixture, out of play until filtered.</summary>
    public void Link(BodyLink body, Fixture fixture)
    {
        Body = body;
        OnOwner = Collider.SceneObject == body.Owner;
        Fixture = fixture;
        fixture.Tag = this;
        fixture.CollisionCategories = Category.None;
        fixture.CollidesWith = Category.None;
        InPlay = false;
        _seenScale = int.MinValue;
        _seenPlacement = int.MinValue;
        _hasBuilt = false;
    }

    /// <summary>Forgets the body and fixture (the caller removes the fixture from the engine if it must).</summary>
    public void Unlink()
    {
        Body = null;
        Fixture = null;
        InPlay = false;
    }

    /// <summary>The object's world scale changed, or (for a collider on a descendant) its place on the body.</summary>
    public bool NeedsRefresh => Transform.ScaleVersion != _seenScale || (!OnOwner && Transform.PlacementVersion != _seenPlacement);

    /// <summary>Records the inputs a shape is built from; false when they equal the last ones (nothing to rebuild).</summary>
    public bool TakeInputs(in ShapeGeometry.Inputs inputs, bool force)
    {
        _seenScale = Transform.ScaleVersion;
        _seenPlacement = Transform.PlacementVersion;
        if (!force && _hasBuilt && inputs.SameAs(_built)) return false;
        _built = inputs;
        _hasBuilt = true;
        return true;
    }
}
