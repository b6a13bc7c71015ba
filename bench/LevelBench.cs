using System.Diagnostics;
using System.Globalization;
using Kestrelbane.Runtime;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using static Kestrelbane.Bench.DrawBench;

namespace Kestrelbane.Bench;

/// <summary>
/// The densest real level, played by its stored replay, against a bare engine twin: a second engine world holding
/// the same bodies, the disabled pool included, with the same shapes, filters and settings, copied from the game's
/// world before each block (untimed). In its block the twin does the engine-level part of the game's work: each
/// frame, as many dynamic bodies put into play (placed while disabled, then enabled, with their speed) and placed
/// anew in play as the game's own block made, counted per slot use; the position-moved bodies (plane, collider
/// string) placed; the step with a begin-contact handler that gathers every new touch and a pre-solve one that
/// switches off trigger contacts, as the game's do. Interleaved blocks of 20 frames, medians, the spread of the
/// per-block ratios; the level is played twice in the process, and each play is measured.
/// </summary>
public static class LevelBench
{
    private const int Level = 41, PerBlock = 20;

    public static void Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "kb-levelbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first play of a process runs much of the game's code before the runtime has optimised it (the
            // engine's code, shared by the twin, is optimised by then through the game's own use); every play after
            // it runs optimised code on both sides. Both are measured, in turn.
            Measure(data, quick, "first play of the process");
            Measure(data, quick, "a later play (the second)");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static void Measure(string data, bool quick, string which)
    {
        var options = GameOptions(data, () => { GameLaunch.PlayIndex = Level; GameLaunch.Mode = Global.DifficultyMode.HARD; });
        using var host = new HeadlessHost(options);
        var replay = new Replay(Path.Combine(Kestrelbane.Tools.RepoRoot.Find(), "tests", "Replays", "hard", Level.ToString("000", CultureInfo.InvariantCulture) + ".txt"));
        // the load and the first second, untimed
        for (int i = 0; i < 60; i++) replay.Frame(host);
        var physics = host.Scene.Physics;
        var twin = new EngineTwin(physics.Engine!);
        double tick = 1000.0 / Stopwatch.Frequency;
        var game = new List<double>(); var bare = new List<double>(); var ratios = new List<double>();
        var live = new List<double>(); var placed = new List<double>();
        int blocks = 0;
        while (!replay.Done && Global.m_CurrentGameState is Constants.GameState.PLAYING or Constants.GameState.PLAYING_AFTER_30_SEC)
        {
            if (quick && blocks++ >= 30) break;
            long e0 = physics.BodiesEntered, m0 = physics.DynamicPlacements;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerBlock && !replay.Done; i++) replay.Frame(host);
            double g = (Stopwatch.GetTimestamp() - t0) * tick / PerBlock;
            long entered = physics.BodiesEntered - e0, moved = physics.DynamicPlacements - m0;

            twin.CopyFrom(physics.Engine!);
            t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < PerBlock; i++) twin.Frame(entered, moved, PerBlock, i);
            double b = (Stopwatch.GetTimestamp() - t0) * tick / PerBlock;
            game.Add(g); bare.Add(b); ratios.Add(g / b);
            live.Add(twin.Live); placed.Add((double)(entered + moved) / PerBlock);
        }
        // a quick run stops early in the first play: the rest is played untimed, so the second starts where a player's would
        while (!replay.Done && Global.m_CurrentGameState is Constants.GameState.PLAYING or Constants.GameState.PLAYING_AFTER_30_SEC) replay.Frame(host);
        ratios.Sort();
        double gm = Median([.. game]), bm = Median([.. bare]);
        Console.WriteLine($"  HARD level index {Level} by its replay, {which}: {game.Count} blocks of {PerBlock} frames; {twin.Bodies} bodies, {Median([.. live]):0} of them in play (median), {Median([.. placed]):0.00} put into play or placed anew a frame");
        Console.WriteLine($"    game frame {gm:0.000} ms; bare engine twin, same bodies and pool, {bm:0.000} ms; ratio {gm / bm:0.00}x (blocks' ratios: median {ratios[ratios.Count / 2]:0.00}, quartiles {ratios[ratios.Count / 4]:0.00}..{ratios[ratios.Count * 3 / 4]:0.00}, min..max {ratios[0]:0.00}..{ratios[^1]:0.00}) (target <= 1.5x)");
    }

    /// <summary>The real game in a headless host as the benchmarks start it, straight into a level.</summary>
    internal static HostOptions GameOptions(string data, Action beforeScene)
    {
        Log.ToStdout = false;
        return GameSetup.Configure(new HostOptions
        {
            ScreenWidth = Width,
            ScreenHeight = Height,
            Seed = 1,
            LogToFile = false,
            DataDirectory = data,
            StartUtc = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc),
            BeforeScene = beforeScene,
        });
    }

    /// <summary>A stored replay played one frame at a time: press, move, drag and release, then its waits (read
    /// beforehand, so the frames timed are the game's alone).</summary>
    internal sealed class Replay
    {
        // 'p' press, 'm' move, 'r' release at X Y; 'w' a wait of Wait frames; 'd' one frame of a drag, the held
        // pointer moved by X Y
        private readonly List<(char Kind, float X, float Y, int Wait)> _steps = new();
        private int _at, _waiting;
        private float _x, _y;

        public Replay(string file)
        {
            foreach (var line in File.ReadLines(file))
            {
                if (line.Length == 0 || line[0] == '#') continue;
                var p = line.Split(' ');
                float X(int i) => float.Parse(p[i], CultureInfo.InvariantCulture);
                switch (p[0])
                {
                    case "press": _steps.Add(('p', X(1), X(2), 0)); break;
                    case "move": _steps.Add(('m', X(1), X(2), 0)); break;
                    case "release": _steps.Add(('r', 0, 0, 0)); break;
                    case "wait": _steps.Add(('w', 0, 0, int.Parse(p[1], CultureInfo.InvariantCulture))); break;
                    case "drag":
                        for (int i = 1; i + 1 < p.Length; i += 2) _steps.Add(('d', X(i), X(i + 1), 0));
                        break;
                    default: throw new InvalidDataException($"{file}: a replay holds only press, move, drag, release and wait: {line}");
                }
            }
        }

        public bool Done => _at >= _steps.Count && _waiting == 0;

        public void Frame(HeadlessHost host)
        {
            while (_waiting == 0 && _at < _steps.Count)
            {
                var (kind, x, y, wait) = _steps[_at++];
                if (kind == 'p') { (_x, _y) = (x, y); host.PointerPress(x, y); }
                else if (kind == 'm') { (_x, _y) = (x, y); host.PointerMove(x, y); }
                else if (kind == 'r') host.PointerRelease();
                else if (kind == 'd') { _x += x; _y += y; host.PointerMove(_x, _y); break; }
                else _waiting = wait;
            }
            if (_waiting > 0) _waiting--;
            host.Step(1);
        }
    }
}
