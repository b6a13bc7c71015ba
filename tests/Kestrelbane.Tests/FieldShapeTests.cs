using Kestrelbane.Autopilot;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

/// <summary>
/// The field is what the player sees, in a window of any supported shape: the plane keeps to the designed
/// field where it is drawn, its whole picture on the screen, and nothing that can touch it is hidden beyond
/// the picture's edge.
/// </summary>
public sealed class FieldShapeTests
{
    /// <summary>9:16, 9:19.5, 9:21 and a landscape window.</summary>
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 540, 1170 }, { 540, 1260 }, { 1000, 700 } };

    /// <summary>The visible field's half width and height at a window size, measured as start-up measures it.</summary>
    private static (float HalfW, float HalfH) Drawn(int width, int height)
    {
        int half = height / 2;
        return (5f * width / half / 2, 5f * height / half / 2);
    }

    /// <summary>Where the plane's centre may be at a window size: the designed and drawn field less half the plane's picture.</summary>
    private static (float X, float Y) Reach(int width, int height)
    {
        var (w, h) = Drawn(width, height);
        return (MathF.Min(PlayField.DESIGNED_HALF_WIDTH, w) - PlayField.PLANE_HALF_SIZE, MathF.Min(PlayField.DESIGNED_HALF_HEIGHT, h) - PlayField.PLANE_HALF_SIZE);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_plane_reaches_the_designed_field_and_stays_on_the_picture(int width, int height)
    {
        using var world = new GameWorld(width, height, configure: o => o.BeforeScene = () => { GameLaunch.PlayIndex = 0; GameLaunch.Mode = Mode.NORMAL; });
        world.Host.Step(1);
        Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
        var (drawnW, drawnH) = Drawn(width, height);
        var (reachX, reachY) = Reach(width, height);
        // held arrow keys run the plane into each corner and keep pushing
        foreach (var (kx, ky) in new[] { (GameKey.Right, GameKey.Up), (GameKey.Left, GameKey.Down), (GameKey.Left, GameKey.Up), (GameKey.Right, GameKey.Down) })
        {
            world.Host.SetKeyDown(kx, true);
            world.Host.SetKeyDown(ky, true);
            var plane = Global.m_Plane!;
            // nothing may end the run on the way
            plane.GetComponent<CircleCollider>()!.Enabled = false;
            Global.m_PlaneColliderString?.SetActive(false);
            for (int i = 0; i < 240; i++)
            {
                world.Host.Step(1);
                var p = plane.Transform.WorldPosition;
                Assert.InRange(MathF.Abs(p.X), 0, reachX + 1e-4f);
                Assert.InRange(MathF.Abs(p.Y), 0, reachY + 1e-4f);
            }
            var end = plane.Transform.WorldPosition;
            Assert.Equal(kx == GameKey.Right ? reachX : -reachX, end.X, 3);
            Assert.Equal(ky == GameKey.Up ? reachY : -reachY, end.Y, 3);
            world.Host.SetKeyDown(kx, false);
            world.Host.SetKeyDown(ky, false);
        }
        // the plane's whole picture is inside the field that is both designed and drawn
        Assert.True(reachX + PlayField.PLANE_HALF_SIZE <= MathF.Min(drawnW, PlayField.DESIGNED_HALF_WIDTH) + 1e-4f);
        Assert.True(reachY + PlayField.PLANE_HALF_SIZE <= MathF.Min(drawnH, PlayField.DESIGNED_HALF_HEIGHT) + 1e-4f);
    }

    public static TheoryData<Mode> Modes => new() { Mode.EASY };

    /// <summary>
    /// Each level runs its 30 s once in the widest window (its missiles live longest there, and the rest moves
    /// the same in any window); every few frames, everything that could touch the plane somewhere in its reach
    /// at one of the four shapes must have its centre on the picture at that shape, unless it is on its way out
    /// or falls in from above: nothing comes at the plane from where the player cannot see it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void Nothing_reaches_the_plane_from_beyond_the_picture(Mode mode) => NothingReachesThePlaneFromBeyondThePicture(mode);

    // each mode's levels take some seconds: NORMAL and HARD have classes of their own below, so the three run in parallel
    internal static void NothingReachesThePlaneFromBeyondThePicture(Mode mode)
    {
        var shapes = Shapes.Select(s => ((int)s[0], (int)s[1])).ToList();
        var faults = new List<string>();
        for (int idx = 0; idx < m_LEVEL_NUM_MAX; idx++)
        {
            string dir = Path.Combine(Path.GetTempPath(), "kb-shape-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            bool toStdout = Log.ToStdout;
            Log.ToStdout = false;
            try
            {
                using var host = new HeadlessHost(Pilot.HostOptionsFor(idx, mode, new PilotOptions { ScreenWidth = 1000, ScreenHeight = 700 }, dir));
                host.Step(1);
                Assert.Equal(GameState.PLAYING, Global.m_CurrentGameState);
                // the level runs on without a plane to hit
                Global.m_Plane!.SetActive(false);
                Global.m_PlaneColliderString?.SetActive(false);
                var reader = new ThreatReader();
                int before = faults.Count;
                for (int frame = 0; frame < Pilot.GoalFrames && faults.Count < before + 3; frame++)
                {
                    host.Step(1);
                    if (frame % 3 != 0) continue;
                    reader.Read(host.Scene);
                    foreach (var th in reader.Threats)
                    {
                        float c = MathF.Abs(MathF.Cos(th.Angle)), s = MathF.Abs(MathF.Sin(th.Angle));
                        float hx = th.Circle ? th.Radius : c * th.HalfX + s * th.HalfY, hy = th.Circle ? th.Radius : s * th.HalfX + c * th.HalfY;
                        foreach (var (w, h) in shapes)
                        {
                            var (reachX, reachY) = Reach(w, h);
                            float areaX = reachX + Planner.PlaneRadius, areaY = reachY + Planner.PlaneRadius;
                            bool near = MathF.Abs(th.Centre.X) - hx < areaX && MathF.Abs(th.Centre.Y) - hy < areaY;
                            var (drawnW, drawnH) = Drawn(w, h);
                            bool outX = MathF.Abs(th.Centre.X) > drawnW, outY = MathF.Abs(th.Centre.Y) > drawnH;
                            // one on its way out was seen on the way in; falling blocks come in from above, in sight as they come
                            bool leaving = (outX && th.Centre.X * th.Velocity.X > 0) || (outY && th.Centre.Y * th.Velocity.Y > 0);
                            if (near && (outX || outY) && !leaving && th.Fall == 0)
                            {
                                faults.Add(FormattableString.Invariant($"{mode} level index {idx} at {w}x{h}, {Global.m_Time:0.00} s: a hazard centred at ({th.Centre.X:0.00}, {th.Centre.Y:0.00}) off the picture reaches the plane's field"));
                                break;
                            }
                        }
                    }
                }
            }
            finally
            {
                Log.ToStdout = toStdout;
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

public sealed class FieldShapeOfNormalTests
{
    public static TheoryData<Mode> Modes => new() { Mode.NORMAL };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Nothing_reaches_the_plane_from_beyond_the_picture(Mode mode) => FieldShapeTests.NothingReachesThePlaneFromBeyondThePicture(mode);
}

public sealed class FieldShapeOfHardTests
{
    public static TheoryData<Mode> Modes => new() { Mode.HARD };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Nothing_reaches_the_plane_from_beyond_the_picture(Mode mode) => FieldShapeTests.NothingReachesThePlaneFromBeyondThePicture(mode);
}
