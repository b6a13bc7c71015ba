/*
 * Tests ShootBlockScript, the component that fires volleys of missiles, by calling fireStep by
 * hand instead of running frames. Each test creates a GameWorld, calls Prepare on it, builds a
 * shooter with the settings it needs and then reads the missile slots in Global or the shooter's
 * own counters and angle. Two angle changes are told apart throughout: one after each volley and
 * one at the end of each on/off cycle. Both add to m_ShootTh, and each has its own swing and
 * jitter settings.
 */
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Tests.PlayFieldSetup;

namespace Kestrelbane.Tests;

public sealed class ShooterTests
{
    /// <summary>
    /// One step is a sixtieth of a second; the step numbers expected below hold only for this
    /// length.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Applies the settings before initialise, which derives the working angle, counters and swing
    /// directions from them. Changing u_StartTh after that call would come too late for the first
    /// volley.
    /// </summary>
    private static ShootBlockScript Shooter(GameWorld w, Action<ShootBlockScript> set)
    {
        var o = w.Scene.CreateObject("Shooter");
        var s = o.AddComponent<ShootBlockScript>();
        set(s);
        s.initialise();
        return s;
    }

    /// <summary>The angles of the missiles in flight, by slot.</summary>
    private static List<float> Angles()
    {
        var list = new List<float>();
        for (int i = 0; i < m_MISSILE_BLOCK_NUM_MAX; i++)
            if (Missile(i).m_Status == 1) list.Add(Global.m_MissileBlock[i]!.Transform.LocalRotation);
        return list;
    }

    [Fact]
    public void Initialisation_sets_tag_layer_body_first_angle_and_counters()
    {
        using var w = new GameWorld();
        Prepare(w);
        var o = w.Scene.CreateObject("Shooter");
        o.Transform.LocalPosition = new Vec3(1, 2, 0);
        var rb = o.AddComponent<RigidBody>();
        rb.Kind = BodyKind.Kinematic;
        var s = o.AddComponent<ShootBlockScript>();
        s.u_Velocity = new Vec2(0.5f, -0.25f);
        s.u_StartTh = 45;
        s.u_OnOffDeltaTh = 5;
        s.initialise();
        Assert.Equal("ShootBlock", o.Tag);
        Assert.Equal("ShootBlock", o.LayerName);
        Assert.Same(rb, s.m_Rb);
        Assert.Equal(new Vec2(0.5f, -0.25f), rb.Velocity);
        // The body was already on the object, so initialise must use that one: it passes on the
        // shooter's velocity and turns gravity off.
        Assert.Equal(0, rb.GravityScale);
        Assert.Equal(new Vec3(1, 2, 0), s.m_StartPos);
        Assert.Equal(45, s.m_ShootTh);
        Assert.Equal(0.1f + 0.1f, s.m_CountForShoot);
        Assert.Equal(30, s.m_DthAtOnce);
        Assert.Equal(1, s.m_SwingDirection);      // delta 0 is not rising
        // The cycle delta was set to 5, which is rising, so this direction is 0 where the
        // untouched volley delta gives 1.
        Assert.Equal(0, s.m_SwingDirectionOnOff);
        Assert.Equal(ShootBlockScript.MissileType.ENEMY, s.m_MissileType);
    }

    /// <summary>
    /// Seven steps last 7/60 = 0.117 seconds, the time between two shots. The cycle counter returns
    /// to 0 on step 121, just past 2 seconds, and the shot on step 127 still comes seven after the
    /// one on 120, so the new cycle does not upset the rhythm.
    /// </summary>
    [Fact]
    public void Defaults_fire_on_the_first_step_then_every_seventh_and_the_cycle_ends_on_step_121()
    {
        using var w = new GameWorld();
        Prepare(w);
        var s = Shooter(w, _ => { });
        var fired = new List<int>();
        for (int i = 1; i <= 130; i++)
        {
            int before = MissilesInFlight();
            s.fireStep(Dt);
            if (MissilesInFlight() > before) fired.Add(i);
            if (i == 120) Assert.NotEqual(0, s.m_CountForOnOff);
            if (i == 121) Assert.Equal(0, s.m_CountForOnOff);
        }
        int[] expected = [1, 8, 15, 22, 29, 36, 43, 50, 57, 64, 71, 78, 85, 92, 99, 106, 113, 120, 127];
        Assert.Equal(expected, fired);
    }

    /// <summary>
    /// Columns: missile count, spread, leave out the last, expected offsets from the start angle.
    /// Five missiles over 360 degrees stand 360/4 = 90 apart, which makes the first and last point
    /// the same way. Leaving out the last divides by 5 instead, giving 72. A single missile goes
    /// straight ahead, and a count of 0 fires nothing.
    /// </summary>
    public static TheoryData<int, float, bool, float[]> Volleys => new()
    {
        { 5, 360, false, [-180, -90, 0, 90, 180] },
        { 5, 360, true, [-180, -108, -36, 36, 108] },
        { 3, 90, false, [-45, 0, 45] },
        { 3, 90, true, [-45, -15, 15] },
        { 1, 90, false, [0] },
        { 1, 360, true, [0] },
        { 0, 360, false, [] },
    };

    [Theory, MemberData(nameof(Volleys))]
    public void A_volley_spreads_its_missiles_over_the_angle(int n, float kakudo, bool excludeLast, float[] offsets)
    {
        using var w = new GameWorld();
        Prepare(w);
        var s = Shooter(w, s => { s.u_ShootNumAtOnce = n; s.u_KakudoAtOnce = kakudo; s.u_ExcludeLastFlag = excludeLast; s.u_StartTh = 30; s.u_ShootThDelta = 7; });
        s.fireStep(Dt);
        var angles = Angles();
        Assert.Equal(offsets.Length, angles.Count);
        for (int i = 0; i < offsets.Length; i++) Assert.Equal(30 + offsets[i], angles[i], 3);
        Assert.Equal(37, s.m_ShootTh); // the angle turns after the volley, whatever was fired
    }

    /// <summary>
    /// The amplitude is 30, yet the angle reaches 40: the turn comes only once the bound has been
    /// passed, so each swing goes one delta beyond it. A negative delta starts the other way.
    /// </summary>
    public static TheoryData<float, float[]> Swings => new()
    {
        { 10, [0, 10, 20, 30, 40, 30, 20, 10, 0, -10, -20, -30, -40, -30, -20] },
        { -10, [0, -10, -20, -30, -40, -30, -20, -10, 0, 10, 20, 30, 40, 30] },
    };

    [Theory, MemberData(nameof(Swings))]
    public void The_volley_angle_swings_between_the_bounds_around_the_start(float delta, float[] expected)
    {
        using var w = new GameWorld();
        Prepare(w);
        // Interval 0 and a long on time make each step fire, so every step yields one angle.
        var s = Shooter(w, s => { s.u_ShootInterval = 0; s.u_OnTime = 100; s.u_SwingFlag = true; s.u_ShootThDelta = delta; s.u_ShootThSwingAmplitude = 30; });
        var angles = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            // Frees the slots, so that Single below sees the new missile alone.
            MissileBlockScript.resetMissiles();
            s.fireStep(Dt);
            angles.Add(Angles().Single());
        }
        Assert.Equal(expected, angles);
    }

    [Fact]
    public void The_cycle_angle_swings_too_and_steady_turning_has_no_bound()
    {
        using var w = new GameWorld();
        Prepare(w);
        // on time 0: never fires, every step ends a cycle
        var swing = Shooter(w, s => { s.u_OnTime = 0; s.u_OffTime = 0; s.u_SwingFlagOnOff = true; s.u_OnOffDeltaTh = 20; s.u_ShootThSwingAmplitudeOnOff = 30; });
        var steady = Shooter(w, s => { s.u_OnTime = 0; s.u_OffTime = 0; s.u_OnOffDeltaTh = 50; });
        var seen = new List<float>();
        for (int i = 0; i < 8; i++) { swing.fireStep(Dt); steady.fireStep(Dt); seen.Add(swing.m_ShootTh); }
        // The same overshoot as for volleys: with bound 30 and delta 20 the turn happens at 40 and
        // at -40.
        Assert.Equal([20, 40, 20, 0, -20, -40, -20, 0], seen);
        // 8 cycles of 50 degrees; the angle is not wrapped at 360.
        Assert.Equal(400, steady.m_ShootTh);
        Assert.Equal(0, MissilesInFlight());
    }

    /// <summary>
    /// The half range is cut to a whole number and the upper end is left out: 45 gives 22, so -22
    /// to 21. A range of 1 has half 0 and leaves no jitter.
    /// </summary>
    public static TheoryData<float, int, int> JitterRanges => new()
    {
        { 30, -15, 14 },
        { 45, -22, 21 },
        { 1, 0, 0 },
        { 0, 0, 0 },
    };

    [Theory, MemberData(nameof(JitterRanges))]
    public void Angle_jitter_is_a_whole_number_in_the_half_range(float range, int min, int max)
    {
        using var w = new GameWorld();
        Prepare(w);
        var s = Shooter(w, s => { s.u_ShootInterval = 0; s.u_OnTime = 1000; s.u_ShootThRandomFlag = true; s.u_ShootThRandomRange = range; });
        var seen = new HashSet<float>();
        for (int i = 0; i < 3000; i++)
        {
            MissileBlockScript.resetMissiles();
            s.fireStep(Dt);
            seen.Add(Angles().Single());
        }
        // Each whole number must turn up at least once. The widest row has 44 values, so 3000
        // draws leave about 68 for each.
        Assert.Equal(max - min + 1, seen.Count);
        Assert.Equal(min, seen.Min());
        Assert.Equal(max, seen.Max());
        Assert.All(seen, a => Assert.Equal(MathF.Round(a), a));
    }

    /// <summary>
    /// A range of 20 gives a jitter of -10 to 9, added to the fixed cycle delta of 5, so the change
    /// per cycle runs from -5 to 14. No random flag is set.
    /// </summary>
    [Fact]
    public void The_cycle_change_draws_its_jitter_even_without_the_flag()
    {
        using var w = new GameWorld();
        Prepare(w);
        var s = Shooter(w, s => { s.u_OnTime = 0; s.u_OffTime = 0; s.u_OnOffDeltaTh = 5; s.u_OnOffShootThRandomRange = 20; });
        var changes = new HashSet<float>();
        float last = s.m_ShootTh;
        for (int i = 0; i < 3000; i++) { s.fireStep(Dt); changes.Add(s.m_ShootTh - last); last = s.m_ShootTh; }
        Assert.Equal(-5, changes.Min());
        Assert.Equal(14, changes.Max());
    }

    [Fact]
    public void Speed_jitter_adds_up_to_the_range_and_the_goal_time_freezes_the_shooter()
    {
        using var w = new GameWorld();
        Prepare(w);
        var s = Shooter(w, s => { s.u_ShootInterval = 0; s.u_OnTime = 1000; s.u_Speed = 4; s.u_SpeedRandomFlag = true; s.u_SpeedRandomRange = 2; s.u_ShootThDelta = 3; });
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 400; i++)
        {
            MissileBlockScript.resetMissiles();
            s.fireStep(Dt);
            float v = Global.m_MissileBlock[0]!.GetComponent<RigidBody>()!.Velocity.Length;
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        // The speed is 4 plus a jitter of up to 2. The outer limits allow for rounding in the
        // vector length; the inner ones ask that the 400 samples come within 0.1 of both ends.
        Assert.InRange(lo, 4 - 1e-4f, 4.1f);
        Assert.InRange(hi, 5.9f, 6 + 1e-4f);

        MissileBlockScript.resetMissiles();
        // With this flag set, fireStep must change nothing. The values are noted first, and since
        // the delta is 3, even one volley would show in the angle.
        Global.m_After30secFlag = true;
        float th = s.m_ShootTh, onOff = s.m_CountForOnOff, count = s.m_CountForShoot;
        for (int i = 0; i < 30; i++) s.fireStep(Dt);
        Assert.Equal(0, MissilesInFlight());
        Assert.Equal((th, onOff, count), (s.m_ShootTh, s.m_CountForOnOff, s.m_CountForShoot));
    }

    /// <summary>
    /// The burst is counted over the whole particle pool, while the colour is checked on the first
    /// child of slot 0 only.
    /// </summary>
    [Fact]
    public void Damage_bursts_thirty_yellow_particles_at_the_point()
    {
        using var w = new GameWorld();
        Prepare(w);
        var s = Shooter(w, _ => { });
        s.applyDamage(5, new Vec3(1, 1, 0));
        Assert.Equal(30, ParticlesPlaced());
        var child = Global.m_Particle[0]!.Children[0].GetComponent<SpriteRenderer>()!;
        Assert.Same(Global.m_MissileSpriteSquare[(int)BlockColor.YELLOW], child.Sprite);
    }
}
