using Kestrelbane.Runtime;
using static Kestrelbane.LevelCheck.LevelBook;
using Kestrelbane.Tools;

namespace Kestrelbane.LevelCheck;

/// <summary>
/// Checks the level templates headless. For every level of the three modes it verifies that the template
/// loads without a log complaint and has an active "Plane" marker inside the field, then plays it: the
/// shooters fire for 30 s while a scripted dodger steers a stand-in plane (a circle of the plane's radius,
/// moving at most a careful drag's distance per frame, looking a little ahead) around every collider that
/// would end the attempt; then the shooters stop and every missile must leave the field within 30 s.
/// A level passes when the dodger is never touched and the field empties.
/// Usage: LevelCheck [--only N] [--seed N] [--verbose]
///   --only N  check only the levels of data number N
///   --seed N  the random seed of the run (the shooters' jitter), default 7
/// </summary>
public static class Program
{
    private const float PlaneRadius = 0.16f;
    private const float MaxStep = 0.2f; // world units per frame: about 12 units per second

    public static int Main(string[] args)
    {
        string repo = RepoRoot.Find();
        string resources = Path.Combine(repo, "src", "Kestrelbane", "Resources");
        int only = -1;
        int oi = Array.IndexOf(args, "--only");
        if (oi >= 0 && oi + 1 < args.Length) only = int.Parse(args[oi + 1], System.Globalization.CultureInfo.InvariantCulture);
        bool verbose = args.Contains("--verbose");
        int si = Array.IndexOf(args, "--seed");
        ulong seed = si >= 0 && si + 1 < args.Length ? ulong.Parse(args[si + 1], System.Globalization.CultureInfo.InvariantCulture) : 7;

        var log = new List<string>();
        Log.ToStdout = false;
        Log.Listener = l => { lock (log) log.Add(l); };
        int failures = 0, checkedLevels = 0;
        foreach (Mode mode in new[] { Mode.NORMAL, Mode.HARD, Mode.EASY })
            for (int idx = 0; idx < Constants.m_LEVEL_NUM_MAX; idx++)
            {
                int data = Constants.m_LevelJyunban[idx];
                if (only >= 0 && only != data) continue;
                checkedLevels++;
                log.Clear();
                var r = CheckLevel(resources, mode, data, log, verbose, seed);
                if (!r.Ok) failures++;
                Console.WriteLine($"{(r.Ok ? "ok  " : "FAIL")} {mode,-6} index {idx} {PathFor(mode, data),-44} {r.Summary}");
            }
        Console.WriteLine($"{checkedLevels - failures} passed, {failures} failed");
        return failures == 0 ? 0 : 1;
    }

    private readonly record struct Result(bool Ok, string Summary);

    private struct Obstacle
    {
        public bool Circle;
        public Vec2 Centre, Velocity, Half;
        public float Radius, Cos, Sin;
    }

    private static Result CheckLevel(string resources, Mode mode, int data, List<string> log, bool verbose, ulong seed)
    {
        var options = GameSetup.Configure(new HostOptions
        {
            ScreenWidth = 1080,
            ScreenHeight = 1920,
            Seed = seed,
            LogToFile = false,
            ResourceRoot = resources,
            DataDirectory = Path.Combine(Path.GetTempPath(), "kb-levelcheck"),
            StartUtc = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc),
        });
        using var host = new HeadlessHost(options);
        host.Step(1);
        PreparePools();
        GameTime.TimeScale = 1;

        string path = PathFor(mode, data);
        int before = log.Count;
        var template = ResourceStore.LoadTemplate(path);
        if (template == null) return new(false, "does not load: " + string.Join(" | ", log));

        // what level loading does for a play start
        ParticleScript.resetParticles();
        MissileBlockScript.resetMissiles();
        Global.m_After30secFlag = false;
        var level = template.Instantiate();
        var marker = SceneObject.Find("Plane");
        if (marker == null || !IsUnder(marker, level)) return new(false, "no active \"Plane\" marker");
        marker.SetActive(false);
        var start = marker.Transform.WorldPosition;
        float halfW = Global.m_ScreenWidth / 2, halfH = Global.m_ScreenHeight / 2;
        if (MathF.Abs(start.X) > halfW || MathF.Abs(start.Y) > halfH) return new(false, $"marker {start} is outside the field");
        if (log.Count > before) return new(false, "log: " + string.Join(" | ", log.Skip(before)));

        int planeLayer = PhysicsSettings.Current.LayerIndex("Plane");
        var obstacles = new List<Obstacle>();
        var pos = new Vec2(start.X, start.Y);
        var target = pos;
        float minClear = float.MaxValue;
        int maxInFlight = 0;
        int frames = 30 * 60;
        for (int f = 0; f < frames; f++)
        {
            Gather(host.Scene, planeLayer, obstacles);
            if (f % 3 == 0) target = ChooseTarget(pos, obstacles, halfW, halfH);
            pos = ChooseMove(pos, target, obstacles, halfW, halfH);
            host.Step(1);
            Gather(host.Scene, planeLayer, obstacles);
            float c = Clearance(pos, obstacles, 0);
            minClear = MathF.Min(minClear, c);
            int n = InFlight();
            maxInFlight = Math.Max(maxInFlight, n);
            if (verbose && f % 60 == 0) Console.WriteLine($"   t={f / 60,2}s plane ({pos.X:0.00}, {pos.Y:0.00}) clearance {c:0.00} missiles {n}");
            if (c < PlaneRadius)
                return new(false, $"the dodger was hit at {f / 60f:0.00} s at ({pos.X:0.00}, {pos.Y:0.00}); missiles in flight up to {maxInFlight}");
        }
        Global.m_After30secFlag = true;
        int drain = 0;
        while (SceneObject.AnyActiveWithTag("MissileBlock") && drain < 30 * 60) { host.Step(1); drain++; }
        if (SceneObject.AnyActiveWithTag("MissileBlock")) return new(false, "missiles still in the field 30 s after the goal time");
        return new(true, $"survived 30 s, closest {minClear - PlaneRadius:0.00} beyond the plane; up to {maxInFlight} missiles; empty {drain / 60f:0.0} s after the goal");
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static void PreparePools()
    {
        string[] colours = ["blue", "dark_gray", "gray", "green", "orange", "pink", "purple", "red", "white", "yellow", "black"];
        Global.m_MissileBlockPrefab ??= ResourceStore.LoadPinnedTemplate("Prefabs/MissileBlock");
        Global.m_ParticlePrefab ??= ResourceStore.LoadPinnedTemplate("Prefabs/ParticleBlock");
        for (int i = 0; i < colours.Length; i++)
        {
            Global.m_MissileSpriteSquare[i] ??= ResourceStore.LoadSprite("BlockSprites/block_" + colours[i]);
            if (i < 10) Global.m_MissileSpriteBall[i] ??= ResourceStore.LoadSprite("BlockSprites/ball_block_" + colours[i]);
        }
        if (Global.m_ScreenWidth == 0) { Global.m_ScreenWidth = 5.625f; Global.m_ScreenHeight = 10; }
        if (Global.m_MissileBlock[0] == null) MissileBlockScript.instantiateAllMissileBlocks();
        if (Global.m_Particle[0] == null) ParticleScript.instantiateAllParticles();
    }

    private static int InFlight()
    {
        int n = 0;
        foreach (var o in Global.m_MissileBlock) if (o != null && o.ActiveSelf) n++;
        return n;
    }

    /// <summary>Every live, non-trigger collider whose layer meets the plane's, as a box or circle in the world.</summary>
    private static void Gather(Scene scene, int planeLayer, List<Obstacle> into)
    {
        into.Clear();
        foreach (var o in scene.AllObjects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyPending) continue;
            if (!PhysicsSettings.Current.Meet(o.Layer, planeLayer)) continue;
            foreach (var comp in o.Components)
            {
                if (comp is not Collider col || !col.IsLive || col.IsTrigger) continue;
                var t = o.Transform;
                var lossy = t.LossyScale;
                var centre = t.LocalToWorld(col.Offset);
                var body = col.AttachedBody;
                var v = body != null ? body.Velocity : Vec2.Zero;
                float rad = t.WorldRotation * MathF.PI / 180f;
                if (col is BoxCollider box)
                    into.Add(new Obstacle { Centre = centre, Velocity = v, Half = new Vec2(MathF.Abs(box.Size.X * lossy.X) / 2, MathF.Abs(box.Size.Y * lossy.Y) / 2), Cos = MathF.Cos(rad), Sin = MathF.Sin(rad) });
                else if (col is CircleCollider circle)
                    into.Add(new Obstacle { Circle = true, Centre = centre, Velocity = v, Radius = circle.Radius * MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Y)) });
            }
        }
    }

    /// <summary>Distance from p to the nearest obstacle, with every obstacle moved on by its velocity for t seconds.</summary>
    private static float Clearance(Vec2 p, List<Obstacle> obstacles, float t)
    {
        float best = float.MaxValue;
        foreach (var ob in obstacles)
        {
            var c = ob.Centre + ob.Velocity * t;
            float d;
            if (ob.Circle) d = (p - c).Length - ob.Radius;
            else
            {
                float dx = p.X - c.X, dy = p.Y - c.Y;
                float lx = dx * ob.Cos + dy * ob.Sin, ly = -dx * ob.Sin + dy * ob.Cos;
                float qx = MathF.Abs(lx) - ob.Half.X, qy = MathF.Abs(ly) - ob.Half.Y;
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0);
            }
            if (d < best) best = d;
        }
        return best;
    }

    private static readonly float[] Looks = [0, 0.1f, 0.2f, 0.35f];
    private static readonly float[] FarLooks = [0.3f, 0.6f, 1.0f, 1.5f, 2.2f];

    /// <summary>Less room near the edges of the field: a careful player keeps out of the corners.</summary>
    private static float EdgePenalty(Vec2 c, float halfW, float halfH)
    {
        float d = MathF.Min(MathF.Min(halfW - MathF.Abs(c.X), halfH - MathF.Abs(c.Y)), 0.7f);
        return (0.7f - d) * 0.8f;
    }

    /// <summary>The safest spot of the field over the next second and a half, not too far from here.</summary>
    private static Vec2 ChooseTarget(Vec2 pos, List<Obstacle> obstacles, float halfW, float halfH)
    {
        Vec2 best = pos;
        float bestScore = float.MinValue;
        for (float y = -halfH + 0.8f; y <= 2.5f; y += 0.35f)
            for (float x = -halfW + 0.4f; x <= halfW - 0.4f; x += 0.35f)
            {
                var c = new Vec2(x, y);
                float score = float.MaxValue;
                foreach (float t in FarLooks) score = MathF.Min(score, MathF.Min(Clearance(c, obstacles, t), 1.5f) + 0.4f * t);
                score -= 0.06f * (c - pos).Length + EdgePenalty(c, halfW, halfH) + 0.03f * (y + 3.5f) * (y > -3.5f ? 1 : -1);
                if (score > bestScore) { bestScore = score; best = c; }
            }
        return best;
    }

    private static Vec2 ChooseMove(Vec2 pos, Vec2 target, List<Obstacle> obstacles, float halfW, float halfH)
    {
        Vec2 best = pos;
        float bestScore = float.MinValue;
        for (int dir = -1; dir < 16; dir++)
            for (int s = 1; s <= 3; s++)
            {
                if (dir < 0 && s > 1) continue;
                float len = dir < 0 ? 0 : MaxStep * s / 3f;
                float a = dir * MathF.PI / 8;
                var c = dir < 0 ? pos : new Vec2(pos.X + MathF.Cos(a) * len, pos.Y + MathF.Sin(a) * len);
                c = new Vec2(Math.Clamp(c.X, -halfW + 0.05f, halfW - 0.05f), Math.Clamp(c.Y, -halfH + 0.4f, halfH - 0.05f));
                float score = float.MaxValue;
                for (int k = 0; k < Looks.Length; k++)
                {
                    // later dangers count for less: there is time to step aside
                    float cl = MathF.Min(Clearance(c, obstacles, Looks[k]), 0.8f) + Looks[k] * 0.8f;
                    score = MathF.Min(score, cl);
                }
                score -= 0.12f * (c - target).Length + EdgePenalty(c, halfW, halfH) * 0.5f;
                if (score > bestScore) { bestScore = score; best = c; }
            }
        return best;
    }
}
