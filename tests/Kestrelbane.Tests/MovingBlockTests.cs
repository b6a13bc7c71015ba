/*
 * Checks moving blocks, turning carriers, the bottom wall and the HP gauge, mostly by calling
 * their methods directly rather than through real collisions. Each test makes a GameWorld, runs
 * Prepare on it, then builds its own objects in the scene. For blocks and gauges the public fields
 * are filled in before initialise, which derives the starting state from them. Contacts are passed
 * straight to touched, and scaleStep stands for a physics step, so a test decides exactly which
 * contacts share one step.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Tests.PlayFieldSetup;

namespace Kestrelbane.Tests;

public sealed class MovingBlockTests
{
    /// <summary>
    /// One sixtieth of a second, handed to scaleStep by tests that do not run the host.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The kinematic body and the scale are in place before initialise, because it sets the body's
    /// motion and records the starting scale. The callback runs just before it, so the values it
    /// sets are the ones initialise works from.
    /// </summary>
    private static (MoveBlockScript Block, RigidBody Body) Block(GameWorld w, Action<MoveBlockScript> set, Vec3? scale = null)
    {
        var o = w.Scene.CreateObject("Block");
        o.Transform.LocalScale = scale ?? new Vec3(2, 0.5f, 1);
        var rb = o.AddComponent<RigidBody>();
        rb.Kind = BodyKind.Kinematic;
        var b = o.AddComponent<MoveBlockScript>();
        set(b);
        b.initialise();
        return (b, rb);
    }

    /// <summary>
    /// Needs no body or collider, since touched is called by hand and the tests vary only the tag.
    /// </summary>
    private static SceneObject Tagged(GameWorld w, string tag)
    {
        var o = w.Scene.CreateObject(tag);
        o.Tag = tag;
        return o;
    }

    [Theory]
    [InlineData(false, "MoveBlock")]
    [InlineData(true, "PassThroughMoveBlock")]
    public void Creation_sets_tag_layer_and_the_forward_motion(bool passThrough, string name)
    {
        using var w = new GameWorld();
        Prepare(w);
        var (b, rb) = Block(w, b => { b.u_PassThroughWallFlag = passThrough; b.u_Velocity = new Vec2(1, 0); b.u_Omega = 45; });
        Assert.Equal(name, b.SceneObject.Tag);
        Assert.Equal(name, b.SceneObject.LayerName);
        Assert.Equal(new Vec2(1, 0), rb.Velocity);
        Assert.Equal(45, rb.AngularVelocity, 3);
        Assert.Equal(0, rb.LinearDrag);
        Assert.Equal(0, rb.AngularDrag);
        Assert.Equal(new Vec3(2, 0.5f, 1), b.m_StartScale);
    }

    /// <summary>
    /// The reverse motion is deliberately not the forward one negated: (-0.5, 0.25) against (1.5,
    /// 0), and -20 against 10. A block that merely flipped its signs would fail here.
    /// </summary>
    [Fact]
    public void A_wall_and_a_stop_block_in_one_step_reverse_once_and_the_next_contact_switches_back()
    {
        using var w = new GameWorld();
        Prepare(w);
        var (b, rb) = Block(w, b =>
        {
            b.u_Velocity = new Vec2(1.5f, 0); b.u_ReverseVelocity = new Vec2(-0.5f, 0.25f);
            b.u_Omega = 10; b.u_ReverseOmega = -20;
        });
        var wall = Tagged(w, "Wall");
        var stop = Tagged(w, "StopBlock");

        // Tags that do not turn this block: the direction must still be 0 after both.
        b.touched(Tagged(w, "MissileBlock"));
        b.touched(Tagged(w, "MoveBlock"));
        Assert.Equal(0, b.m_MoveDirection);

        // Two contacts before any scaleStep count as one. If each flipped the direction, it would
        // go 0, 1, 0 and the block would carry on into the wall.
        b.touched(wall);
        b.touched(stop);
        Assert.Equal(1, b.m_MoveDirection);
        Assert.Equal(new Vec2(-0.5f, 0.25f), rb.Velocity);
        Assert.Equal(-20, rb.AngularVelocity, 3);

        b.scaleStep(Dt); // the next physics step
        b.touched(stop);
        Assert.Equal(0, b.m_MoveDirection);
        Assert.Equal(new Vec2(1.5f, 0), rb.Velocity);
        Assert.Equal(10, rb.AngularVelocity, 3);
    }

    /// <summary>
    /// The speed is negative, yet the factor rises first: m_KakudaiHoukou 0 means growing and 1
    /// shrinking, whatever the sign of the speed.
    /// </summary>
    [Fact]
    public void The_scale_factor_rises_past_the_maximum_on_step_21_then_falls_below_the_minimum_and_rises_again()
    {
        using var w = new GameWorld();
        Prepare(w);
        var (b, _) = Block(w, b => { b.u_ScaleSpeed = -3; b.u_ScaleKeisuMin = 1; b.u_ScaleKeisuMax = 2; });
        // Steps count from 1, so 0 means that the turn has not been seen yet and only the first
        // turn each way is recorded.
        int turnedDown = 0, turnedUp = 0;
        for (int step = 1; step <= 80; step++)
        {
            // Read before the step, because scaleStep itself may switch the direction.
            int before = b.m_KakudaiHoukou;
            b.scaleStep(Dt);
            if (before == 0 && b.m_KakudaiHoukou == 1 && turnedDown == 0) turnedDown = step;
            if (before == 1 && b.m_KakudaiHoukou == 0 && turnedUp == 0) turnedUp = step;
            var s = b.Transform.LocalScale;
            // The factor multiplies the starting scale (2, 0.5) and not the current one, so
            // nothing compounds from step to step; z stays 1.
            Assert.Equal(b.m_ScaleKeisu * 2, s.X, 5);
            Assert.Equal(b.m_ScaleKeisu * 0.5f, s.Y, 5);
            Assert.Equal(1, s.Z);
        }
        // A speed of 3 over 60 steps a second is 0.05 a step. From 1, step 20 arrives at about
        // 2.00 and step 21 at 2.05, the first value clearly past the maximum.
        Assert.Equal(21, turnedDown);
        Assert.True(turnedUp > 21);
        Assert.True(b.m_ScaleKeisu > 1); // rising again
    }

    /// <summary>
    /// x and y come through unchanged, but a template z of 3 is replaced by 1.
    /// </summary>
    [Fact]
    public void Without_a_scale_speed_the_block_keeps_its_template_scale_with_z_1()
    {
        using var w = new GameWorld();
        Prepare(w);
        var (b, _) = Block(w, _ => { }, new Vec3(1.5f, 0.7f, 3));
        for (int i = 0; i < 5; i++) b.scaleStep(Dt);
        Assert.Equal(new Vec3(1.5f, 0.7f, 1), b.Transform.LocalScale);
    }

    /// <summary>
    /// At 90 degrees a second, 60 frames add 90 to the starting 30. The arm hangs one unit along
    /// the carrier's x axis, so its world x ends at cos 120° = -0.5.
    /// </summary>
    [Fact]
    public void A_carrier_placed_at_30_degrees_reaches_120_after_60_frames_and_carries_its_blocks()
    {
        using var w = new GameWorld();
        Prepare(w);
        var o = w.Scene.CreateObject("Carrier");
        o.Transform.LocalRotation = 30;
        var arm = w.Scene.CreateObject("Arm", o);
        arm.Transform.LocalPosition = new Vec3(1, 0, 0);
        // The rotation has to be set before this, as the component has already taken its angle
        // from the transform when AddComponent returns.
        var c = o.AddComponent<MoveBlockEmptyScript>();
        Assert.Equal(30, c.m_Th, 4);
        Assert.Equal(90, c.m_Omega);
        GameTime.TimeScale = 0; // it turns in frozen play too
        w.Host.Step(60);
        Assert.Equal(120, c.m_Th, 3);
        Assert.Equal(120, o.Transform.EulerZ, 3);
        Assert.Equal(MathF.Cos(120 * MathF.PI / 180), arm.Transform.WorldPosition.X, 3);
    }

    [Theory]
    [InlineData("Block", true)]
    [InlineData("UnbreakableBlock", true)]
    [InlineData("Ball", true)]
    [InlineData("MissileBlock", false)]
    [InlineData("Particle", false)]
    [InlineData("Plane", false)]
    public void The_bottom_wall_removes_blocks_and_balls_only(string tag, bool removed)
    {
        using var w = new GameWorld();
        Prepare(w);
        var wall = w.Scene.CreateObject("Floor").AddComponent<DownSideWallScript>();
        var other = Tagged(w, tag);
        wall.touched(other);
        // One frame passes before the check, so the result does not depend on the removal being
        // immediate.
        w.Host.Step(1);
        Assert.Equal(removed, other.IsDestroyed);
    }

    /// <summary>
    /// The full length is the bar's own x scale, 4, and the gauge's position is the centre of the
    /// full bar. At 7.5 of 10 the length is 4 × 0.75 = 3, and the centre moves left by half of the
    /// lost unit, from 1 to 0.5.
    /// </summary>
    [Fact]
    public void A_gauge_shows_full_length_with_its_left_end_fixed()
    {
        using var w = new GameWorld();
        Prepare(w);
        var o = w.Scene.CreateObject("Gauge");
        o.Transform.LocalPosition = new Vec3(1, 2, 0);
        var bar = w.Scene.CreateObject("Bar");
        bar.Transform.LocalScale = new Vec3(4, 0.3f, 1);
        var g = o.AddComponent<HpGaugeScript>();
        g.u_Gauge = bar;
        g.m_Hp = 3; // the template's values are replaced on creation
        g.initialise();
        Assert.Equal((4f, 10f, 10f), (g.m_GaugeLenMax, g.m_Hp, g.m_HpMax));
        Assert.Equal(new Vec3(4, 0.3f, 1), bar.Transform.LocalScale);
        Assert.Equal(new Vec3(1, 2, 0), bar.Transform.WorldPosition);
        g.m_Hp = 7.5f;
        g.refreshGauge();
        Assert.Equal(new Vec3(3, 0.3f, 1), bar.Transform.LocalScale);
        Assert.Equal(1 - 2 + 1.5f, bar.Transform.WorldPosition.X, 4); // x - 4/2 + 3/2: the left end stays at x - 2
    }
}
