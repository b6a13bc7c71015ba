using System.Globalization;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Autopilot;

/// <summary>How the autopilot plays.</summary>
public sealed record PilotOptions
{
    public PilotStyle Style { get; init; } = PilotStyle.FarSighted;
    /// <summary>
    /// A model of a person to play as (reaction delay, planning horizon, aim noise, top speed, edge margin);
    /// null for the perfect pilot. When set, its top speed and margin stand for <see cref="TopSpeed"/> and <see cref="Margin"/>.
    /// </summary>
    public Skill? Human { get; init; }
    /// <summary>The plane's top speed, units per second.</summary>
    public float TopSpeed { get; init; } = 4;
    /// <summary>How far the plane's centre keeps inside every edge of the field, units.</summary>
    public float Margin { get; init; } = 0.3f;
    public ulong Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The game's resource folder; null for the one built beside the game.</summary>
    public string? ResourceRoot { get; init; }
    /// <summary>Also check where a plane that never moves would survive the 30 s (a 0.25-unit grid).</summary>
    public bool StandStill { get; init; }
    /// <summary>Only watch: the plane is taken off the field and the level runs its 30 s for the never-moving check alone.</summary>
    public bool WatchOnly { get; init; }
    /// <summary>Write the run's input here, as --record writes it.</summary>
    public TextWriter? Record { get; init; }
    /// <summary>The replay file's path as its first lines name it.</summary>
    public string? RecordName { get; init; }
    /// <summary>Called after every frame the pilot runs (tests watch the plane with it).</summary>
    public Action<GameHost>? AfterFrame { get; init; }
    /// <summary>Also measure the lanes (the narrowest and the tight lane); the ladder has no use for them.</summary>
    public bool Lanes { get; init; } = true;
    /// <summary>How long the field may take to empty after the goal time before the run counts as stuck.</summary>
    public int DrainFrames { get; init; } = 60 * 60;
}

/// <summary>What one play of one level showed.</summary>
public sealed record LevelRun
{
    public Mode Mode { get; init; }
    public int Index { get; init; }
    public int Data { get; init; }
    public float TopSpeed { get; init; }
    public PilotStyle Style { get; init; }
    public bool Cleared { get; init; }
    /// <summary>NORMAL and HARD: the level's clear flag was set.</summary>
    public bool ClearFlag { get; init; }
    /// <summary>"cleared", "hit at 12.3 s", "missiles still in the field".</summary>
    public string Outcome { get; init; } = "";
    /// <summary>The closest the plane's edge came to anything that ends the attempt, units.</summary>
    public float MinClearance { get; init; }
    /// <summary>When and where that was.</summary>
    public string ClosestAt { get; init; } = "";
    /// <summary>The narrowest lane the plane was in: the two nearest threats on opposite sides, surface to surface.</summary>
    public float NarrowestGap { get; init; }
    /// <summary>
    /// How tight the field's lanes are, whoever flies it: every tenth frame, for every threat in the field the gap
    /// to its nearest neighbour that a plane could still pass through (surface to surface, at least the plane's
    /// width, at most 3 units); the first quartile of those gaps over the run (99 when there were none).
    /// It follows the design's spacing and missile sizes, not the path the autopilot happened to take.
    /// </summary>
    public float TightLane { get; init; }
    /// <summary>How close things usually came: the fifth percentile of the plane's clearance over the frames of the run.</summary>
    public float NearClearance { get; init; }
    public int MissilesFired { get; init; }
    public int PeakInFlight { get; init; }
    public int Frames { get; init; }
    public int Presses { get; init; }
    /// <summary>Grid points where a plane that never moves survived the 30 s (when asked), and how many there were.</summary>
    public int StandStillSurvivors { get; init; } = -1;
    public int StandStillPoints { get; init; }
    public string StandStillExample { get; init; } = "";
    /// <summary>When a plane that never moved from its start would have been hit (seconds of play; 0 when it would not).</summary>
    public float StartHitAt { get; init; }
    /// <summary>The grid drawn in text, top row first: '.' touched, 'O' survived.</summary>
    public string StandStillMap { get; init; } = "";
    /// <summary>The never-moving plane's grid: its columns, and when each point was first touched (0: never), row by row from the bottom.</summary>
    public int StandStillColumns { get; init; }
    public float[] StandStillHitTimes { get; init; } = [];
    /// <summary>When asked for the never-moving plane: whether one left where the plane starts is never touched.</summary>
    public bool StartSurvives { get; init; }
    /// <summary>What hit the plane, when it was hit.</summary>
    public Death? Hit { get; init; }

    public float MissilesPerSecond => MissilesFired / 30f;
}

/// <summary>
/// The autopilot: plays a level in a headless host only through the pointer, as a player would —
/// it reads what is on the field, plans with <see cref="Planner"/>, and moves the pointer with
/// <see cref="Hand"/>. Hosts share the game's static state, so one pilot plays at a time in a process.
/// </summary>
public static class Pilot
{
    public const int GoalFrames = 30 * 60;

    /// <summary>When set, the last frames before the end of a run, for finding out why it was hit.</summary>
    public static Queue<string>? Trace { get; set; }

    /// <summary>When above 0, the trace stops at this time of play (seconds), so it shows the frames before it.</summary>
    public static float TraceUntil { get; set; }

    public static string ModeName(Mode m) => m.ToString().ToLowerInvariant();

    /// <summary>The command line that plays a recorded replay back, as --record writes it.</summary>
    public static string ReplayCommand(string path, int index, Mode mode, PilotOptions o) =>
        string.Create(CultureInfo.InvariantCulture, $"--headless --script {path} --screen {o.ScreenWidth}x{o.ScreenHeight} --seed {o.Seed} --play {index} --mode {ModeName(mode)}");

    public static HostOptions HostOptionsFor(int index, Mode mode, PilotOptions o, string dataDir) => GameSetup.Configure(new HostOptions
    {
        ScreenWidth = o.ScreenWidth,
        ScreenHeight = o.ScreenHeight,
        ScreenSizeGiven = true,
        Seed = o.Seed,
        LogToFile = false,
        ResourceRoot = o.ResourceRoot,
        DataDirectory = dataDir,
        StartUtc = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc),
        BeforeScene = () =>
        {
            GameLaunch.PlayIndex = index;
            GameLaunch.Mode = mode;
        },
    });

    /// <summary>Plays level <paramref name="index"/> (play order) of a mode once.</summary>
    public static LevelRun Play(int index, Mode mode, PilotOptions o)
    {
        // a fresh save folder for every run, removed after it: a report plays thousands of runs
        string dataDir = Path.Combine(Path.GetTempPath(), "kb-autopilot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        bool toStdout = Log.ToStdout;
        Log.ToStdout = false;
        try
        {
            using var host = new HeadlessHost(HostOptionsFor(index, mode, o, dataDir));
            ScriptRecorder? recorder = null;
            if (o.Record != null)
            {
                string name = o.RecordName ?? "replay.txt";
                recorder = new ScriptRecorder(o.Record, string.Create(CultureInfo.InvariantCulture,
                    $"Kestrelbane input recorded by the autopilot (top speed {o.TopSpeed} units/s, {o.Margin} units inside the edges, {o.Style.ToString().ToLowerInvariant()})\nplay it back with: {ReplayCommand(name, index, mode, o)}"));
            }
            try
            {
                return Fly(host, recorder, index, mode, o);
            }
            finally
            {
                recorder?.Finish(host);
            }
        }
        finally
        {
            Log.ToStdout = toStdout;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static LevelRun Fly(HeadlessHost host, ScriptRecorder? recorder, int index, Mode mode, PilotOptions o)
    {
        void Step()
        {
            recorder?.BeforeFrame(host);
            host.Step(1);
            o.AfterFrame?.Invoke(host);
        }

        Step(); // start-up builds the level and places the plane
        var plane = Global.m_Plane;
        var human = o.Human;
        float top = human?.TopSpeed ?? o.TopSpeed;
        var run = new LevelRun { Mode = mode, Index = index, Data = Constants.m_LevelJyunban[index], TopSpeed = top, Style = o.Style };
        if (plane == null || Global.m_CurrentGameState != GameState.PLAYING)
            return run with { Outcome = "the level did not start" };

        // the field the plane can be in: designed and drawn (its centre keeps half its picture inside)
        float halfW = PlayField.HalfWidth, halfH = PlayField.HalfHeight;
        var start = plane.Transform.WorldPosition;
        var startAt = new Vec2(start.X, start.Y);
        var planner = new Planner(top, halfW, halfH, human?.Margin ?? o.Margin, startAt, o.Style, human?.HorizonFrames ?? 0);
        var hand = new Hand(host);
        var reader = new ThreatReader();
        var still = o.StandStill ? new StandStill(PlayField.ReachX, PlayField.ReachY) : null;
        var eyes = human != null ? new Eyes(human, o.Seed) : null;
        if (eyes != null) planner.Lead = eyes.Delay / 60f;
        var before = new List<Threat>(512);
        bool startTouched = false;
        float startHitAt = 0;
        if (o.WatchOnly)
        {
            plane.SetActive(false);
            Global.m_PlaneColliderString?.SetActive(false);
        }
        reader.Read(host.Scene);
        still?.Look(reader.Threats, Global.m_Time);
        eyes?.See(reader.Threats);

        float minClear = float.MaxValue, gap = float.MaxValue;
        var lanes = new List<float>();
        var clearances = new List<float>(GoalFrames + 600);
        int fired = 0, peak = 0;
        var wasActive = new bool[Global.m_MissileBlock.Length];
        int drainLeft = o.DrainFrames;
        string outcome = "", closest = "";
        bool cleared = false;
        while (true)
        {
            var state = Global.m_CurrentGameState;
            if (state == GameState.CLEAR_____START) { cleared = true; outcome = "cleared"; break; }
            if (state is not (GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC))
            {
                outcome = state.ToString().StartsWith("GAME_OVER", StringComparison.Ordinal)
                    ? string.Create(CultureInfo.InvariantCulture, $"hit at {Global.m_Time:0.00} s")
                    : "left play: " + state;
                break;
            }
            if (state == GameState.PLAYING_AFTER_30_SEC && --drainLeft < 0) { outcome = "missiles still in the field"; break; }

            var q3 = plane.Transform.WorldPosition;
            var q = new Vec2(q3.X, q3.Y);
            if (!o.WatchOnly)
            {
                Vec2 wish;
                if (eyes == null) wish = hand.Steering ? planner.Next(q, reader.Threats) : q;
                else wish = eyes.Wish(q, hand.Steering, planner, top);
                hand.Reach(q, wish);
            }
            before.Clear();
            before.AddRange(reader.Threats);
            Step();

            // what the next physics step will test: the plane where it is now against the field as it is now
            reader.Read(host.Scene);
            if (Global.m_CurrentGameState is GameState.PLAYING or GameState.PLAYING_AFTER_30_SEC)
            {
                q3 = plane.Transform.WorldPosition;
                q = new Vec2(q3.X, q3.Y);
                float c = reader.Nearest(q) - Planner.PlaneRadius;
                clearances.Add(c);
                if (Trace != null && (TraceUntil <= 0 || Global.m_Time <= TraceUntil))
                {
                    Threat near = default;
                    float nd = float.MaxValue;
                    foreach (var th in reader.Threats)
                    {
                        float d = th.DistanceAt(q.X, q.Y, th.Centre.X, th.Centre.Y, th.Angle);
                        if (d < nd) { nd = d; near = th; }
                    }
                    Trace.Enqueue(string.Create(CultureInfo.InvariantCulture,
                        $"{Global.m_Time:0.000} plane ({q.X:0.000},{q.Y:0.000}) target ({planner.Target.X:0.00},{planner.Target.Y:0.00}) clear {c:0.000} near {(near.Circle ? "circle" : "box")} c=({near.Centre.X:0.00},{near.Centre.Y:0.00}) v=({near.Velocity.X:0.00},{near.Velocity.Y:0.00}) w={near.Omega:0.00} fall={near.Fall:0.0} half=({near.HalfX:0.00},{near.HalfY:0.00}) r={near.Radius:0.00} bounce={near.Bounces}"));
                    if (Trace.Count > 40) Trace.Dequeue();
                }
                if (c < minClear) { minClear = c; closest = string.Create(CultureInfo.InvariantCulture, $"{Global.m_Time:0.00} s at ({q.X:0.00}, {q.Y:0.00})"); }
                if (o.Lanes)
                {
                    float g = Gap(q, reader.Threats);
                    if (g < gap) gap = g;
                    if (host.FrameNumber % 10 == 0) FieldGaps(reader.Threats, halfW, halfH, lanes);
                }
            }
            if (Global.m_CurrentGameState == GameState.PLAYING && still != null)
            {
                still.Look(reader.Threats, Global.m_Time);
                if (!startTouched && reader.Nearest(startAt) < Planner.PlaneRadius) { startTouched = true; startHitAt = Global.m_Time; }
            }
            eyes?.See(reader.Threats);
            peak = Math.Max(peak, reader.InFlight);
            var pool = Global.m_MissileBlock;
            for (int i = 0; i < pool.Length; i++)
            {
                bool a = pool[i] is { ActiveSelf: true };
                if (a && !wasActive[i]) fired++;
                wasActive[i] = a;
            }
        }

        Death? death = null;
        if (outcome.StartsWith("hit", StringComparison.Ordinal))
        {
            var at3 = plane.Transform.WorldPosition;
            death = Death.Find(new Vec2(at3.X, at3.Y), Global.m_Time, before, reader);
        }
        bool flag = mode switch
        {
            Mode.NORMAL => Global.m_ClearFlag_Normal[index] != 0,
            Mode.HARD => Global.m_ClearFlag_Hard[index] != 0,
            _ => false,
        };
        return run with
        {
            Cleared = cleared,
            ClearFlag = flag,
            Outcome = outcome,
            MinClearance = minClear == float.MaxValue ? 99 : minClear,
            ClosestAt = closest,
            NarrowestGap = gap == float.MaxValue ? 99 : gap,
            TightLane = Percentile(lanes, 0.25f),
            NearClearance = clearances.Count == 0 ? 99 : Percentile(clearances, 0.05f),
            MissilesFired = fired,
            PeakInFlight = peak,
            Frames = (int)host.FrameNumber,
            Presses = hand.Presses,
            StandStillSurvivors = still?.Survivors ?? -1,
            StandStillPoints = still?.Points ?? 0,
            StandStillExample = still?.Example ?? "",
            StartHitAt = startHitAt,
            StandStillMap = still?.Map ?? "",
            StandStillColumns = still?.Columns ?? 0,
            StandStillHitTimes = still?.HitTimes ?? [],
            StartSurvives = still != null && !startTouched,
            Hit = death,
        };
    }

    /// <summary>For every threat inside the field, the narrowest gap to another one that a plane fits through.</summary>
    private static void FieldGaps(List<Threat> threats, float halfW, float halfH, List<float> gaps)
    {
        static bool Inside(in Threat t, float hw, float hh) => MathF.Abs(t.Centre.X) <= hw && MathF.Abs(t.Centre.Y) <= hh;
        static float Inner(in Threat t) => t.Circle ? t.Radius : MathF.Min(t.HalfX, t.HalfY);
        const float Widest = 3;
        for (int a = 0; a < threats.Count; a++)
        {
            var ta = threats[a];
            if (!Inside(ta, halfW, halfH)) continue;
            float best = float.MaxValue;
            for (int b = 0; b < threats.Count; b++)
            {
                if (b == a) continue;
                var tb = threats[b];
                if (!Inside(tb, halfW, halfH)) continue;
                float dx = tb.Centre.X - ta.Centre.X, dy = tb.Centre.Y - ta.Centre.Y;
                if (dx * dx + dy * dy > (Widest + ta.Bound + tb.Bound) * (Widest + ta.Bound + tb.Bound)) continue;
                float g = 0.5f * (ta.DistanceAt(tb.Centre.X, tb.Centre.Y, ta.Centre.X, ta.Centre.Y, ta.Angle) - Inner(tb)
                                + tb.DistanceAt(ta.Centre.X, ta.Centre.Y, tb.Centre.X, tb.Centre.Y, tb.Angle) - Inner(ta));
                if (g >= 2 * Planner.PlaneRadius && g < best) best = g;
            }
            if (best <= Widest) gaps.Add(best);
        }
    }

    private static float Percentile(List<float> v, float p)
    {
        if (v.Count == 0) return 99;
        v.Sort();
        return v[Math.Min(v.Count - 1, (int)(p * v.Count))];
    }

    /// <summary>
    /// The lane the plane is in: the nearest threat's surface, plus the nearest one on the far side
    /// (more than 120° away as seen from the plane), surface to surface; 99 when one side is open.
    /// </summary>
    private static float Gap(Vec2 q, List<Threat> threats)
    {
        float d1 = float.MaxValue;
        Vec2 u1 = Vec2.Zero;
        foreach (var th in threats)
        {
            float d = th.DistanceAt(q.X, q.Y, th.Centre.X, th.Centre.Y, th.Angle);
            if (d < d1) { d1 = d; u1 = th.Centre - q; }
        }
        if (d1 == float.MaxValue || d1 > 1.5f) return 99;
        float l1 = u1.Length;
        float d2 = float.MaxValue;
        foreach (var th in threats)
        {
            var u = th.Centre - q;
            float l = u.Length;
            if (l1 < 1e-6f || l < 1e-6f || (u.X * u1.X + u.Y * u1.Y) / (l * l1) > -0.5f) continue;
            float d = th.DistanceAt(q.X, q.Y, th.Centre.X, th.Centre.Y, th.Angle);
            if (d < d2) d2 = d;
        }
        return d2 > 1.5f ? 99 : d1 + d2;
    }
}

/// <summary>
/// Planes that never move, on a 0.25-unit grid over the plane's reach: which of them nothing touches
/// during the 30 s. The world does not depend on where the plane is until it is hit, so one run
/// watched by the autopilot tells for every point at once.
/// </summary>
public sealed class StandStill
{
    private const float Spacing = 0.25f;
    private readonly float[] _xs, _ys;
    private readonly bool[] _hit;
    private readonly float[] _hitAt;

    public StandStill(float halfW, float halfH)
    {
        _xs = Axis(halfW);
        _ys = Axis(halfH);
        _hit = new bool[_xs.Length * _ys.Length];
        _hitAt = new float[_hit.Length];
    }

    /// <summary>The grid's columns (x from left to right, 0.25 apart, centred on 0); its rows run from the bottom up.</summary>
    public int Columns => _xs.Length;

    /// <summary>When each point was first touched (seconds of play, a tenth at most off; 0 never), row by row from the bottom.</summary>
    public float[] HitTimes => [.. _hitAt.Select(t => MathF.Round(t, 1))];

    private static float[] Axis(float half)
    {
        int n = (int)MathF.Floor(half / Spacing + 1e-4f);
        var a = new float[2 * n + 1];
        for (int i = 0; i < a.Length; i++) a[i] = (i - n) * Spacing;
        return a;
    }

    public int Points => _hit.Length;
    public int Survivors => _hit.Count(h => !h);

    public string Example
    {
        get
        {
            for (int j = 0; j < _ys.Length; j++)
                for (int i = 0; i < _xs.Length; i++)
                    if (!_hit[j * _xs.Length + i]) return string.Create(CultureInfo.InvariantCulture, $"({_xs[i]:0.00}, {_ys[j]:0.00})");
            return "";
        }
    }

    public string Map
    {
        get
        {
            var sb = new System.Text.StringBuilder();
            for (int j = _ys.Length - 1; j >= 0; j--)
            {
                for (int i = 0; i < _xs.Length; i++) sb.Append(_hit[j * _xs.Length + i] ? '.' : 'O');
                sb.Append(string.Create(CultureInfo.InvariantCulture, $" {_ys[j]:0.00}\n"));
            }
            return sb.ToString();
        }
    }

    public void Look(List<Threat> threats, float time)
    {
        float x0 = _xs[0], y0 = _ys[0];
        foreach (var th in threats)
        {
            float r = th.Bound + Planner.PlaneRadius;
            int i0 = Math.Max(0, (int)MathF.Ceiling((th.Centre.X - r - x0) / Spacing));
            int i1 = Math.Min(_xs.Length - 1, (int)MathF.Floor((th.Centre.X + r - x0) / Spacing));
            int j0 = Math.Max(0, (int)MathF.Ceiling((th.Centre.Y - r - y0) / Spacing));
            int j1 = Math.Min(_ys.Length - 1, (int)MathF.Floor((th.Centre.Y + r - y0) / Spacing));
            for (int j = j0; j <= j1; j++)
                for (int i = i0; i <= i1; i++)
                {
                    int k = j * _xs.Length + i;
                    if (_hit[k]) continue;
                    if (th.DistanceAt(_xs[i], _ys[j], th.Centre.X, th.Centre.Y, th.Angle) < Planner.PlaneRadius)
                    {
                        _hit[k] = true;
                        _hitAt[k] = Math.Max(time, 0.05f);
                    }
                }
        }
    }
}
