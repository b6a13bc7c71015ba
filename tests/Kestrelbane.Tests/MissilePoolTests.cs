/*
 * Checks the fixed pool of missiles: when it is created, how a placement claims and fills a slot,
 * when a missile counts as outside the field and what a contact does to it. Tests that place
 * missiles call Prepare first, then Place, and look at the slot through the shared
 * Global.m_MissileBlock array and its script from Missile. A slot is in use when m_Status is 1 and
 * its object is active, and the two must change together. Numbers such as sorting orders and
 * margins are compared exactly or to a few decimals.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Tests.PlayFieldSetup;

namespace Kestrelbane.Tests;

public sealed class MissilePoolTests
{
    [Fact]
    public void The_pool_holds_500_inactive_missiles_at_scale_0_7_with_sorting_order_10()
    {
        using var w = new GameWorld();
        Prepare(w);
        // Goes through every slot, because a later placement relies on finding each one idle:
        // status 0, inactive and with the vanish flag on.
        for (int i = 0; i < m_MISSILE_BLOCK_NUM_MAX; i++)
        {
            var o = Global.m_MissileBlock[i]!;
            Assert.False(o.ActiveSelf);
            Assert.Equal("MissileBlock", o.Tag);
            Assert.Equal(0, Missile(i).m_Status);
            Assert.True(Missile(i).m_VanishFlag);
            Assert.Equal(new Vec3(0.7f, 0.7f, 1), o.Transform.LocalScale);
            Assert.Equal(10, o.GetComponent<SpriteRenderer>()!.SortingOrder);
            Assert.Null(o.Parent);
        }
    }

    [Fact]
    public void The_pools_are_made_with_the_first_level_built_and_not_for_the_menus()
    {
        using var w = new GameWorld();
        // Ten frames in the menus must leave both arrays empty; the count by tag below also
        // catches objects made but not stored in the arrays.
        w.Host.Step(10);
        Assert.All(Global.m_MissileBlock, Assert.Null);
        Assert.All(Global.m_Particle, Assert.Null);
        Assert.Equal(0, w.Scene.AllObjects.Count(o => o.Tag is "MissileBlock" or "Particle"));

        GameControllerScript.loadLevel(0, 1); // the level selection's preview
        // A copy of the array, since comparing the live array with itself after the second load
        // would prove nothing.
        var made = Global.m_MissileBlock.ToArray();
        Assert.All(made, o => Assert.False(o!.ActiveSelf));
        Assert.All(Global.m_Particle, o => Assert.False(o!.ActiveSelf));
        GameControllerScript.loadLevel(1, 0); // and kept for every level after
        Assert.Equal(made, Global.m_MissileBlock);
    }

    [Fact]
    public void Placements_take_the_first_free_slot_and_a_full_pool_drops_the_request()
    {
        using var w = new GameWorld();
        Prepare(w);
        Place(); Place();
        Assert.Equal(1, Missile(0).m_Status);
        Assert.Equal(1, Missile(1).m_Status);
        // Frees the slot by hand. Both the status and the active flag are reset, as a slot in use
        // has both set.
        Missile(0).m_Status = 0; Global.m_MissileBlock[0]!.SetActive(false);
        Place(x: 1);
        Assert.Equal(1, Missile(0).m_Status);
        Assert.Equal(1f, Global.m_MissileBlock[0]!.Transform.WorldPosition.X);

        // Slots 0 and 1 are taken already, so 498 more placements fill the pool to exactly 500.
        for (int i = 2; i < m_MISSILE_BLOCK_NUM_MAX; i++) Place();
        Assert.Equal(500, MissilesInFlight());
        // The last slot is the one a faulty overflow would most likely overwrite, so its position
        // is kept to compare after the refused request.
        var before = Global.m_MissileBlock[499]!.Transform.WorldPosition;
        Place(x: 2, y: 2);
        Assert.Equal(500, MissilesInFlight());
        Assert.Equal(before, Global.m_MissileBlock[499]!.Transform.WorldPosition);

        // one leaves the field: the next placement reuses exactly that slot
        Global.m_MissileBlock[321]!.Transform.WorldPosition = new Vec3(100, 0, 0);
        Assert.True(Missile(321).checkOutSide());
        // The outside check only answers the question here; the test gives the slot back itself
        // before placing again. With the other 499 in use, slot 321 is the only free one.
        Missile(321).m_Status = 0; Global.m_MissileBlock[321]!.SetActive(false);
        Place(x: -1, colour: BlockColor.GREEN);
        Assert.Equal(1, Missile(321).m_Status);
        Assert.Equal(-1f, Global.m_MissileBlock[321]!.Transform.WorldPosition.X);

        MissileBlockScript.resetMissiles();
        Assert.Equal(0, MissilesInFlight());
        Assert.All(Global.m_MissileBlock, o => Assert.False(o!.ActiveSelf));
    }

    /// <summary>
    /// The rows follow 20 - 500 × the whole part of the size + 2 × slot for the root order, and one
    /// more for the inner parts. Size 1.9 in slot 3 gives 20 - 500 + 6 = -474, and size 0.5 counts
    /// as 0 and gives 20. The inner scale leaves 0.4 units of border in total: x is 1 - 0.4 / (size
    /// × length), y is 1 - 0.4 / size, so size 1 and length 2 give 0.8 and 0.6.
    /// </summary>
    public static TheoryData<int, float, float, int, int, float, float> Placements => new()
    {
        // slot, size, length → root and inner sorting orders, inner scale x and y
        { 0, 3, 1, -1480, -1479, 1 - 0.4f / 3, 1 - 0.4f / 3 },
        { 5, 1, 2, -470, -469, 0.8f, 0.6f },
        { 0, 0.5f, 1, 20, 21, 1 - 0.4f / 0.5f, 1 - 0.4f / 0.5f },
        { 3, 1.9f, 1, -474, -473, 1 - 0.4f / 1.9f, 1 - 0.4f / 1.9f },
    };

    [Theory, MemberData(nameof(Placements))]
    public void Placement_sets_scale_sorting_orders_inner_scale_and_colour(int slot, float size, float length,
        int rootOrder, int innerOrder, float innerX, float innerY)
    {
        using var w = new GameWorld();
        Prepare(w);
        // Placements take the first free slot, so filling the ones before it makes the next
        // missile land in the slot under test.
        for (int i = 0; i < slot; i++) Place();
        Place(x: 0.5f, y: -1, speed: 0, th: 0, size: size, length: length, colour: BlockColor.RED);
        var o = Global.m_MissileBlock[slot]!;
        Assert.True(o.ActiveSelf);
        Assert.Equal(new Vec3(size * length, size, 1), o.Transform.LocalScale);
        Assert.Equal(new Vec3(0.5f, -1, 0), o.Transform.WorldPosition);
        Assert.Equal(rootOrder, o.GetComponent<SpriteRenderer>()!.SortingOrder);
        var inner = Inner(o);
        // Without this check the loop would pass silently when no inner part is found.
        Assert.NotEmpty(inner);
        foreach (var g in inner)
        {
            var r = g.GetComponent<SpriteRenderer>()!;
            Assert.Equal(innerOrder, r.SortingOrder);
            Assert.Same(Global.m_MissileSpriteSquare[(int)BlockColor.RED], r.Sprite);
            Assert.Equal(innerX, g.Transform.LocalScale.X, 5);
            Assert.Equal(innerY, g.Transform.LocalScale.Y, 5);
        }
    }

    /// <summary>
    /// The angle is in degrees from the x axis: 90 turns speed 10 into a velocity of 0 and 10. Four
    /// decimals are compared because the cosine of 90 degrees is not exactly zero in floating
    /// point.
    /// </summary>
    [Fact]
    public void The_angle_sets_the_velocity_and_the_turn()
    {
        using var w = new GameWorld();
        Prepare(w);
        Place(speed: 10, th: 90);
        var o = Global.m_MissileBlock[0]!;
        var v = o.GetComponent<RigidBody>()!.Velocity;
        Assert.Equal(0, v.X, 4);
        Assert.Equal(10, v.Y, 4);
        Assert.Equal(90, o.Transform.LocalRotation);
    }

    public static TheoryData<float, float, float, float, bool> Edges()
    {
        // field 5.625 × 10; a missile of size 1, length 2 has m = 2 × 1.1 × 0.5 = 1.1
        float m = 2 * 1.1f * 0.5f;
        // The limits are half the field plus the margin: 2.8125 + 1.1 = 3.9125 sideways and 5 +
        // 1.1 = 6.1 upwards. The limit itself still counts as inside, and the next larger float is
        // already outside, so a change from > to >= fails here.
        float right = 5.625f / 2 + m, top = 10f / 2 + m;
        return new TheoryData<float, float, float, float, bool>
        {
            { right, 0, 1, 2, false },
            { BitIncrement(right), 0, 1, 2, true },
            { -right, 0, 1, 2, false },
            { -BitIncrement(right), 0, 1, 2, true },
            { 0, top, 1, 2, false },
            { 0, BitIncrement(top), 1, 2, true },
            { 0, -top, 1, 2, false },
            { 0, -BitIncrement(top), 1, 2, true },
            { 3.3f, 5.5f, 1, 1, false },   // m = 0.55: the corner exactly on both margins is inside
        };
    }

    private static float BitIncrement(float f) => MathF.BitIncrement(f);

    [Theory, MemberData(nameof(Edges))]
    public void Leaving_the_field_counts_only_beyond_the_margin(float x, float y, float size, float length, bool outside)
    {
        using var w = new GameWorld();
        Prepare(w);
        // Size and length must be set by the placement, as the margin depends on them; the
        // position is then overwritten to put the missile exactly on the edge.
        Place(size: size, length: length);
        var o = Global.m_MissileBlock[0]!;
        o.Transform.WorldPosition = new Vec3(x, y, 0);
        Assert.Equal(outside, Missile(0).checkOutSide());
    }

    /// <summary>
    /// A missile ends only if its own tag is one of the two missile tags, its vanish flag is on and
    /// the other object is one that stops it. Each row that stays in flight breaks one of these
    /// conditions: a Plane or MoveBlock as the other object, the flag off, or an unknown own tag.
    /// </summary>
    public static TheoryData<string, string, bool, bool> ContactRules => new()
    {
        // missile tag, other tag, vanish flag → still in flight
        { "MissileBlock", "Plane", true, true },
        { "MissileBlock", "Wall", true, false },
        { "MissileBlock", "Wall", false, true },
        { "MissileBlock", "MoveBlock", true, true },
        { "MyMissileBlock", "Wall", true, false },
        { "MyMissileBlock", "ShootBlock", true, false },
        { "Untagged", "Wall", true, true },
    };

    [Theory, MemberData(nameof(ContactRules))]
    public void Contacts_follow_the_tags(string ownTag, string otherTag, bool vanish, bool staysInFlight)
    {
        using var w = new GameWorld();
        Prepare(w);
        Place(vanish: vanish);
        var m = Missile(0);
        // Retagged after the placement, so the same pooled missile can stand for an enemy's, the
        // player's or neither.
        m.SceneObject.Tag = ownTag;
        var other = w.Scene.CreateObject("other");
        other.Tag = otherTag;
        if (otherTag == "ShootBlock") other.AddComponent<ShootBlockScript>();
        // The contact is reported directly, so the result depends on the tags and the flag and not
        // on positions or physics.
        m.touched(other);
        Assert.Equal(staysInFlight, m.m_Status == 1);
        Assert.Equal(staysInFlight, m.SceneObject.ActiveSelf);
        // a player missile bursts: 30 particles on a shooter, 10 on anything else
        int burst = ownTag != "MyMissileBlock" ? 0 : otherTag == "ShootBlock" ? 30 : 10;
        // Only the player's missile makes particles, so the count must be 0 for the rest,
        // including an ordinary missile that ends at a wall.
        Assert.Equal(burst, ParticlesPlaced());
    }
}
