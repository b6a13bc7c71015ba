/*
 * Simulates one level for 30 s at 60 steps a second and reports whether a dodger got through, with
 * figures for density, firing rate and draining. Run prepares the shared pools, instantiates the
 * level, then repeats one cycle: gather colliders as plain obstacles, move the dodger, step the
 * engine, gather again and measure. The dodger is only a position held in Run, so the level never
 * reacts to it. Steering, hit tests and the still-plane grid all rest on the signed distance
 * computed by Distance. Pools, screen size and the 30-second flag sit in static Global members, so
 * Run sets them before the level starts.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.LevelGen.Measure;

/// <summary>What one headless run of a level measured.</summary>
internal sealed record Measurement(
    bool Cleared, string Failure, float MinClearance, float MissilesPerSecond, int PeakInFlight,
    int StillSurvivors, float Crowding, float DrainSeconds)
{
    /// <summary>A rough difficulty figure: how crowded the field is, how fast missiles come, how close the dodger had to pass.</summary>
    public float Score => 100 * Crowding + 1.5f * MissilesPerSecond + 0.15f * PeakInFlight + 20 * MathF.Max(0, 0.3f - MinClearance);
}

/// <summary>
/// Plays a level headless with a careful stand-in dodger (a circle of the plane's radius that moves at most
/// <c>speed</c> units a second, keeps <c>margin</c> inside every edge and looks a little ahead), and at the
/// same time watches a grid of still planes (every 0.25 units over the whole field) to see whether any spot
/// survives the 30 s without moving. The stand-in is a quick design aid; the pointer-only autopilot is the
/// measure of record.
/// </summary>
internal static class FieldCheck
{
    private const float PlaneRadius = 0.15f;
    private const float Grid = 0.25f;
    /// <summary>
    /// Measured from a grid point to an obstacle's surface. It must stay above PlaneRadius, because
    /// Mark searches only this far out and would otherwise miss points that are touched.
    /// </summary>
    private const float Near = 0.5f;

    /// <summary>
    /// A collider flattened to world units. Circles use Radius; boxes use Half (half sizes along
    /// their own axes) with Cos and Sin of their rotation.
    /// </summary>
    private struct Obstacle
    {
        public bool Circle;
        public Vec2 Centre, Velocity, Half;
        public float Radius, Cos, Sin;
    }

    /// <summary>
    /// The first failure recorded is the one reported, and Cleared is true only if none was. A hit
    /// ends the steering, but the level plays on so the other figures still cover the full 30 s.
    /// </summary>
    public static Measurement Run(string resources, string path, float speed, float margin, ulong seed)
    {
        var options = GameSetup.Configure(new HostOptions
        {
            ScreenWidth = 540,
            ScreenHeight = 960,
            Seed = seed,
            LogToFile = false,
            ResourceRoot = resources,
            DataDirectory = Path.Combine(Path.GetTempPath(), "kb-levelgen"),
            StartUtc = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc),
        });
        using var host = new HeadlessHost(options);
        host.Step(1);
        PreparePools();
        GameTime.TimeScale = 1;

        var template = ResourceStore.LoadTemplate(path);
        if (template == null) return Fail("does not load");
        ParticleScript.resetParticles();
        MissileBlockScript.resetMissiles();
        Global.m_After30secFlag = false;
        template.Instantiate();
        var marker = SceneObject.Find("Plane");
        if (marker == null) return Fail("no \"Plane\" marker");
        // Gather skips inactive objects, so the marker cannot count as an obstacle; only its
        // position is used.
        marker.SetActive(false);
        var start = marker.Transform.WorldPosition;
        float halfW = Global.m_ScreenWidth / 2, halfH = Global.m_ScreenHeight / 2;

        int planeLayer = PhysicsSettings.Current.LayerIndex("Plane");
        var obstacles = new List<Obstacle>();
        var pos = new Vec2(start.X, start.Y);
        var target = pos;
        float minClear = float.MaxValue;
        int peak = 0, fired = 0;
        var wasActive = new bool[Global.m_MissileBlock.Length];
        // The grid is symmetric about the origin. A field of 5.625 by 10 gives gx = 11 and gy =
        // 20, so 23 columns, 41 rows and 943 points.
        int gx = (int)MathF.Floor(halfW / Grid), gy = (int)MathF.Floor(halfH / Grid);
        int cols = 2 * gx + 1, rows = 2 * gy + 1;
        var dead = new bool[cols * rows];
        var near = new bool[cols * rows];
        double crowding = 0;
        // Passing null counts every point inside the margin, which is the divisor for crowding; at
        // least 1 avoids dividing by zero when the margin leaves no points.
        int inside = Math.Max(1, CountNearInside(null, gx, gy, cols, rows, halfW, halfH, margin));
        string failure = "";
        const int frames = 30 * 60;
        for (int f = 0; f < frames; f++)
        {
            Gather(host.Scene, planeLayer, obstacles);
            if (failure.Length == 0)
            {
                // Scanning the whole field is costly, so the target is renewed every third frame
                // while the move is chosen each frame. A speed of 3 allows 0.05 units per frame.
                if (f % 3 == 0) target = ChooseTarget(pos, obstacles, halfW, halfH, margin);
                pos = ChooseMove(pos, target, obstacles, halfW, halfH, margin, speed / 60f);
            }
            host.Step(1);
            // Obstacles moved during the step, so they are read again; the move was chosen on the
            // old positions but is judged on the new ones.
            Gather(host.Scene, planeLayer, obstacles);
            // Crowding is judged frame by frame, so near starts empty each time, while dead keeps
            // its marks for the whole run.
            Array.Clear(near);
            foreach (var ob in obstacles) Mark(ob, dead, near, gx, gy, cols);
            crowding += (double)CountNearInside(near, gx, gy, cols, rows, halfW, halfH, margin) / inside;
            // A shot is a pool slot that goes from inactive to active between two frames. A slot
            // that switches off and on within one step is not counted.
            for (int k = 0; k < wasActive.Length; k++)
            {
                var o = Global.m_MissileBlock[k];
                bool a = o != null && o.ActiveSelf;
                if (a && !wasActive[k]) fired++;
                wasActive[k] = a;
            }
            peak = Math.Max(peak, InFlight());
            if (failure.Length == 0)
            {
                float c = Clearance(pos, obstacles, 0) - PlaneRadius;
                minClear = MathF.Min(minClear, c);
                if (c < 0) failure = $"hit at {f / 60f:0.00} s at ({pos.X:0.00}, {pos.Y:0.00})";
            }
        }
        Global.m_After30secFlag = true;
        int drain = 0;
        // Up to 1800 further steps are allowed for the missiles to go. The test comes before the
        // step, so an already empty field drains in 0 s.
        while (SceneObject.AnyActiveWithTag("MissileBlock") && drain < 30 * 60) { host.Step(1); drain++; }
        if (failure.Length == 0 && SceneObject.AnyActiveWithTag("MissileBlock")) failure = "missiles still in the field 30 s after the goal";
        int survivors = 0;
        var spots = new List<string>();
        // Index k is row * cols + column. With 23 columns, k = 500 is column 17, row 21, which is
        // the point (1.50, 0.25). All survivors are counted but at most six are listed.
        for (int k = 0; k < dead.Length; k++)
            if (!dead[k])
            {
                survivors++;
                if (spots.Count < 6) spots.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({(k % cols - gx) * Grid:0.00},{(k / cols - gy) * Grid:0.00})"));
            }
        // A level the dodger cleared still fails if one grid point was never touched.
        if (failure.Length == 0 && survivors > 0) failure = "still: " + string.Join(" ", spots);
        return new Measurement(failure.Length == 0, failure, minClear, fired / 30f, peak, survivors, (float)(crowding / frames), drain / 60f);
    }

    /// <summary>
    /// Counts marked points within the margin, or all such points when near is null. With a field
    /// of 5.625 by 10 and a margin of 0.3 that is 21 by 37, or 777.
    /// </summary>
    private static int CountNearInside(bool[]? near, int gx, int gy, int cols, int rows, float halfW, float halfH, float margin)
    {
        int n = 0;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                float x = (i - gx) * Grid, y = (j - gy) * Grid;
                if (MathF.Abs(x) > halfW - margin || MathF.Abs(y) > halfH - margin) continue;
                if (near == null || near[j * cols + i]) n++;
            }
        return n;
    }

    /// <summary>
    /// The zeros mean "not measured", so the figures should be read only after checking Failure.
    /// </summary>
    private static Measurement Fail(string why) => new(false, why, 0, 0, 0, 0, 0, 0);

    /// <summary>Grid points a still plane could not survive (touching now) and points near an obstacle (crowding).</summary>
    private static void Mark(in Obstacle ob, bool[] dead, bool[] near, int gx, int gy, int cols)
    {
        // Half the diagonal covers a box at any rotation. Half sizes 0.3 and 0.4 give 0.5, and
        // Near extends that to 1.0.
        float ext = ob.Circle ? ob.Radius : MathF.Sqrt(ob.Half.X * ob.Half.X + ob.Half.Y * ob.Half.Y);
        ext += Near;
        int rows = dead.Length / cols;
        // Clamping keeps the indices inside the arrays; an obstacle wholly off the grid gives an
        // empty range and marks nothing.
        int i0 = Math.Max(0, (int)MathF.Floor((ob.Centre.X - ext) / Grid) + gx), i1 = Math.Min(cols - 1, (int)MathF.Ceiling((ob.Centre.X + ext) / Grid) + gx);
        int j0 = Math.Max(0, (int)MathF.Floor((ob.Centre.Y - ext) / Grid) + gy), j1 = Math.Min(rows - 1, (int)MathF.Ceiling((ob.Centre.Y + ext) / Grid) + gy);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                var p = new Vec2((i - gx) * Grid, (j - gy) * Grid);
                float d = Distance(p, ob, 0);
                if (d < PlaneRadius) dead[j * cols + i] = true;
                if (d < Near) near[j * cols + i] = true;
            }
    }

    /// <summary>
    /// Fills only what is still null, so later runs reuse what is loaded. Slot 0 stands for its
    /// whole pool, and prefabs, sprites and screen size are set before the pools are instantiated.
    /// </summary>
    private static void PreparePools()
    {
        string[] colours = ["blue", "dark_gray", "gray", "green", "orange", "pink", "purple", "red", "white", "yellow", "black"];
        Global.m_MissileBlockPrefab ??= ResourceStore.LoadPinnedTemplate("Prefabs/MissileBlock");
        Global.m_ParticlePrefab ??= ResourceStore.LoadPinnedTemplate("Prefabs/ParticleBlock");
        for (int i = 0; i < colours.Length; i++)
        {
            Global.m_MissileSpriteSquare[i] ??= ResourceStore.LoadSprite("BlockSprites/block_" + colours[i]);
            // Balls have ten colours; the eleventh, black, exists only as a square.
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

    /// <summary>
    /// Keeps live, solid colliders whose layer meets the plane's. An object with two colliders
    /// gives two obstacles. Only linear velocity is taken, so a turning body is predicted along a
    /// straight line.
    /// </summary>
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
                // Absolute values keep mirrored objects positive: size 0.8 at scale 0.5 gives a
                // half size of 0.2. Circles take the larger scale, so uneven scaling never
                // understates them. Other collider kinds are skipped.
                if (col is BoxCollider box)
                    into.Add(new Obstacle { Centre = centre, Velocity = v, Half = new Vec2(MathF.Abs(box.Size.X * lossy.X) / 2, MathF.Abs(box.Size.Y * lossy.Y) / 2), Cos = MathF.Cos(rad), Sin = MathF.Sin(rad) });
                else if (col is CircleCollider circle)
                    into.Add(new Obstacle { Circle = true, Centre = centre, Velocity = v, Radius = circle.Radius * MathF.Max(MathF.Abs(lossy.X), MathF.Abs(lossy.Y)) });
            }
        }
    }

    /// <summary>
    /// Signed distance from p to the surface t seconds ahead, negative inside. For a box, p is
    /// first turned into the box's own axes. With half sizes 0.5 and 0.2 at the origin, unrotated,
    /// (0.8, 0.6) gives 0.5 and (0.4, 0) gives -0.1.
    /// </summary>
    private static float Distance(Vec2 p, in Obstacle ob, float t)
    {
        var c = ob.Centre + ob.Velocity * t;
        if (ob.Circle) return (p - c).Length - ob.Radius;
        float dx = p.X - c.X, dy = p.Y - c.Y;
        float lx = dx * ob.Cos + dy * ob.Sin, ly = -dx * ob.Sin + dy * ob.Cos;
        float qx = MathF.Abs(lx) - ob.Half.X, qy = MathF.Abs(ly) - ob.Half.Y;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0);
    }

    /// <summary>
    /// With no obstacles this is float.MaxValue, which is why both scoring loops cap it.
    /// </summary>
    private static float Clearance(Vec2 p, List<Obstacle> obstacles, float t)
    {
        float best = float.MaxValue;
        foreach (var ob in obstacles) best = MathF.Min(best, Distance(p, ob, t));
        return best;
    }

    private static readonly float[] Looks = [0, 0.1f, 0.2f, 0.35f, 0.5f, 0.7f];
    private static readonly float[] FarLooks = [0.3f, 0.6f, 1.0f, 1.5f, 2.2f];

    /// <summary>
    /// Zero at one unit or more inside the margin line, 1 on the line and more beyond it; 0.25
    /// inside gives 0.75.
    /// </summary>
    private static float EdgePenalty(Vec2 c, float halfW, float halfH, float margin)
    {
        float d = MathF.Min(MathF.Min(halfW - margin - MathF.Abs(c.X), halfH - margin - MathF.Abs(c.Y)), 1.0f);
        return (1.0f - d) * 1.0f;
    }

    private static Vec2 ChooseTarget(Vec2 pos, List<Obstacle> obstacles, float halfW, float halfH, float margin)
    {
        Vec2 best = pos;
        float bestScore = float.MinValue;
        for (float y = -halfH + margin + 0.2f; y <= halfH - margin - 0.2f; y += 0.35f)
            for (float x = -halfW + margin + 0.1f; x <= halfW - margin - 0.1f; x += 0.35f)
            {
                var c = new Vec2(x, y);
                float score = float.MaxValue;
                // The worst moment decides, and later ones count for less: clearance 0.2 scores
                // 0.32 at 0.3 s but 1.08 at 2.2 s.
                foreach (float t in FarLooks) score = MathF.Min(score, MathF.Min(Clearance(c, obstacles, t), 1.5f) + 0.4f * t);
                score -= 0.12f * (c - pos).Length + EdgePenalty(c, halfW, halfH, margin);
                if (score > bestScore) { bestScore = score; best = c; }
            }
        return best;
    }

    /// <summary>
    /// Tries staying put (dir -1) and 16 directions at three step lengths, 49 candidates in all,
    /// and keeps the first with the highest score.
    /// </summary>
    private static Vec2 ChooseMove(Vec2 pos, Vec2 target, List<Obstacle> obstacles, float halfW, float halfH, float margin, float maxStep)
    {
        Vec2 best = pos;
        float bestScore = float.MinValue;
        for (int dir = -1; dir < 16; dir++)
            for (int s = 1; s <= 3; s++)
            {
                if (dir < 0 && s > 1) continue;
                float len = dir < 0 ? 0 : maxStep * s / 3f;
                float a = dir * MathF.PI / 8;
                var c = dir < 0 ? pos : new Vec2(pos.X + MathF.Cos(a) * len, pos.Y + MathF.Sin(a) * len);
                // Math.Clamp throws if its lower bound exceeds the upper, so margin must not be
                // larger than half the field's width or height.
                c = new Vec2(Math.Clamp(c.X, -halfW + margin, halfW - margin), Math.Clamp(c.Y, -halfH + margin, halfH - margin));
                float score = float.MaxValue;
                // Beyond 0.8 extra clearance earns nothing, so in open space the pull towards the
                // target decides.
                foreach (float t in Looks)
                    score = MathF.Min(score, MathF.Min(Clearance(c, obstacles, t), 0.8f) + t * 0.8f);
                score -= 0.12f * (c - target).Length + EdgePenalty(c, halfW, halfH, margin) * 0.5f;
                if (score > bestScore) { bestScore = score; best = c; }
            }
        return best;
    }
}
