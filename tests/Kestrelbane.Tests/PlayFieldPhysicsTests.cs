/*
 * Runs missiles, blocks and level templates through the host's frames, so contacts come from the
 * physics world instead of direct calls to touched. Each test builds a small arena after Prepare,
 * places objects with known speeds, steps far enough for them to meet, and then reads velocities,
 * pool status or positions. Missiles occupy the slots of Global.m_MissileBlock in the order they
 * are placed, which is how a test finds them again. The last test loads every level template
 * instead and checks that it starts up without logging.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Tests.PlayFieldSetup;

namespace Kestrelbane.Tests;

/// <summary>The templates and the layer settings under real physics: what meets what, and how it moves on.</summary>
public sealed class PlayFieldPhysicsTests
{
    /// <summary>
    /// The layer is "Wall" whatever the tag, so a caller building a stop block must set the layer
    /// afterwards. Full restitution and no friction let a bouncing missile keep its speed.
    /// </summary>
    private static SceneObject Wall(GameWorld w, float x, float y, float width, float height, string tag = "Wall")
    {
        var o = w.Scene.CreateObject(tag);
        o.Tag = tag;
        o.LayerName = "Wall";
        o.Transform.LocalPosition = new Vec3(x, y, 0);
        o.Transform.LocalScale = new Vec3(width, height, 1);
        o.AddComponent<RigidBody>().Kind = BodyKind.Static;
        var box = o.AddComponent<BoxCollider>();
        box.Restitution = 1;
        box.Friction = 0;
        return o;
    }

    /// <summary>
    /// The wall's inner face is at 2.2 - 0.15 = 2.05. At speed 4, 50 frames cover about 3.3 units,
    /// so both missiles reach it with time left for the bounce.
    /// </summary>
    [Fact]
    public void A_vanishing_missile_returns_to_the_pool_on_a_wall_and_a_lasting_one_bounces_with_its_speed()
    {
        using var w = new GameWorld();
        Prepare(w);
        Wall(w, 2.2f, 0, 0.3f, 6);
        Place(x: 0, y: 1, speed: 4, th: 0, size: 0.7f, vanish: true);
        // The slight upward angle gives a vertical speed of 4 × sin 10°, about 0.7, which must
        // survive the bounce while only x reverses.
        Place(x: 0, y: -1, speed: 4, th: 10, size: 0.7f, vanish: false);
        w.Host.Step(50);
        Assert.Equal(0, Missile(0).m_Status);
        Assert.False(Global.m_MissileBlock[0]!.ActiveSelf);
        Assert.Equal(1, Missile(1).m_Status);
        var v = Global.m_MissileBlock[1]!.GetComponent<RigidBody>()!.Velocity;
        Assert.True(v.X < 0, $"bounced back: {v}");
        Assert.Equal(4, v.Length, 1);
        Assert.True(v.Y > 0);
    }

    /// <summary>
    /// Eight missiles start inside the shooter's own collider. The other two fly head on from x =
    /// -1 and x = 1, closing at 6 units a second, so they meet after about 20 of the 40 frames.
    /// </summary>
    [Fact]
    public void Missiles_pass_through_each_other_and_through_the_shooter_they_start_in()
    {
        using var w = new GameWorld();
        Prepare(w);
        var shooter = w.Scene.CreateObject("Shooter");
        shooter.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
        shooter.AddComponent<RigidBody>().Kind = BodyKind.Kinematic;
        shooter.AddComponent<BoxCollider>();
        var s = shooter.AddComponent<ShootBlockScript>();
        s.u_ShootNumAtOnce = 8; s.u_KakudoAtOnce = 360; s.u_ExcludeLastFlag = true; s.u_Speed = 3; s.u_MissileSize = 0.7f;
        s.initialise();
        s.fireStep(1f / 60f);
        Place(x: -1, y: 2, speed: 3, th: 0, size: 0.7f);
        Place(x: 1, y: 2, speed: 3, th: 180, size: 0.7f);
        w.Host.Step(40);
        // Slots 0 to 7 hold the volley and 8 and 9 the placed pair. The rotation still holds the
        // launch angle, so any deflection shows as a velocity that no longer matches it.
        for (int i = 0; i < 10; i++)
        {
            var o = Global.m_MissileBlock[i]!;
            float th = o.Transform.LocalRotation * MathF.PI / 180;
            var v = o.GetComponent<RigidBody>()!.Velocity;
            Assert.Equal(3 * MathF.Cos(th), v.X, 3);
            Assert.Equal(3 * MathF.Sin(th), v.Y, 3);
        }
    }

    /// <summary>
    /// The crate is given no velocity: its default body has to fall about 1.45 units, from a lower
    /// edge at -4.35 to the floor's top at -5.8, and the real contact must then remove it.
    /// </summary>
    [Fact]
    public void A_falling_block_reaches_the_bottom_wall_and_is_removed()
    {
        using var w = new GameWorld();
        Prepare(w);
        var floor = Wall(w, 0, -6, 7, 0.4f);
        floor.AddComponent<DownSideWallScript>();
        var crate = w.Scene.CreateObject("Crate");
        crate.Tag = "Block";
        crate.LayerName = "Block";
        crate.Transform.LocalPosition = new Vec3(0, -4, 0);
        crate.Transform.LocalScale = new Vec3(0.7f, 0.7f, 1);
        crate.AddComponent<RigidBody>();
        crate.AddComponent<BoxCollider>();
        Assert.True(w.StepUntil(() => crate.IsDestroyed, 120));
        Assert.False(floor.IsDestroyed);
    }

    /// <summary>
    /// The plain block at y = 1 clears the stop blocks, which only span -1.5 to -0.5. The slider at
    /// y = -1 has the walls in its way and must go through them.
    /// </summary>
    [Fact]
    public void A_moving_block_shuttles_between_walls_and_a_wall_passing_one_between_stop_blocks()
    {
        using var w = new GameWorld();
        Prepare(w);
        Wall(w, -2, 0, 0.3f, 4);
        Wall(w, 2, 0, 0.3f, 4);
        var stopL = Wall(w, -3.5f, -1, 0.3f, 1, tag: "StopBlock");
        stopL.LayerName = "StopBlock";
        var stopR = Wall(w, 3.5f, -1, 0.3f, 1, tag: "StopBlock");
        stopR.LayerName = "StopBlock";
        MoveBlockScript Make(bool pass, float y)
        {
            var o = w.Scene.CreateObject("Block");
            o.Transform.LocalPosition = new Vec3(0, y, 0);
            o.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
            o.AddComponent<RigidBody>().Kind = BodyKind.Kinematic;
            o.AddComponent<BoxCollider>();
            var b = o.AddComponent<MoveBlockScript>();
            // Must be set before initialise, which picks the tag and layer from it, and so what
            // the block collides with.
            b.u_PassThroughWallFlag = pass;
            b.u_Velocity = new Vec2(3, 0);
            b.u_ReverseVelocity = new Vec2(-3, 0);
            b.initialise();
            return b;
        }
        var block = Make(false, 1);
        var slider = Make(true, -1);
        float blockMax = 0, sliderMax = 0;
        // At speed 3, 150 frames cover 7.5 units, enough for either block to reach its barrier and
        // turn back. The largest distance from the centre shows where that happened.
        for (int i = 0; i < 150; i++)
        {
            w.Host.Step(1);
            blockMax = MathF.Max(blockMax, MathF.Abs(block.Transform.WorldPosition.X));
            sliderMax = MathF.Max(sliderMax, MathF.Abs(slider.Transform.WorldPosition.X));
        }
        // With a half width of 0.25, contact comes at 1.85 - 0.25 = 1.6 for the walls and 3.35 -
        // 0.25 = 3.1 for the stop blocks. The ranges leave room for overshoot within a step.
        Assert.InRange(blockMax, 1.4f, 1.9f);   // turned at the walls (inner faces at ±1.85)
        Assert.InRange(sliderMax, 2.9f, 3.4f);  // passed the walls, turned at the stop blocks
    }

    /// <summary>
    /// Three paths for each level, one per difficulty. The number comes from m_LevelJyunban, not
    /// from the index, and is padded to three digits, so 7 becomes 007.
    /// </summary>
    public static TheoryData<string> LevelPaths()
    {
        var data = new TheoryData<string>();
        for (int idx = 0; idx < m_LEVEL_NUM_MAX; idx++)
        {
            int n = m_LevelJyunban[idx];
            data.Add($"Prefabs/LevelData/LevelData{n:D3}");
            data.Add($"Prefabs/LevelDataHard/LevelDataHard{n:D3}");
            data.Add($"Prefabs/LevelDataEasy/LevelDataEasy{n:D3}");
        }
        return data;
    }

    [Theory, MemberData(nameof(LevelPaths))]
    public void Every_level_template_loads_cleanly_with_an_active_plane_marker_low_in_the_field(string path)
    {
        using var w = new GameWorld();
        Prepare(w);
        // Counted after Prepare, so only lines logged while loading, instantiating and running the
        // first frame make the test fail.
        int logged = w.LogLines.Count;
        var t = ResourceStore.LoadTemplate(path);
        Assert.NotNull(t);
        var level = t!.Instantiate();
        w.Host.Step(1);
        Assert.Equal(logged, w.LogLines.Count);
        var marker = level.FindChild("Plane");
        Assert.NotNull(marker);
        Assert.True(marker!.ActiveSelf);
        var p = marker.Transform.WorldPosition;
        // The marker must lie within the screen's width and in its lower half, y = 0 being the
        // middle.
        Assert.InRange(p.X, -Global.m_ScreenWidth / 2, Global.m_ScreenWidth / 2);
        Assert.InRange(p.Y, -Global.m_ScreenHeight / 2, 0);
        Assert.NotEmpty(w.Scene.FindComponents<ShootBlockScript>());
    }
}
