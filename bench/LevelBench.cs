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
        Console.WriteLine($"    game frame {gm:0.000} ms; bare engine twin, same bodies and pool, {bm:0.000} ms; ratio {gm / bm:0.00}x (blocks' ratios: quartiles {ratios[ratios.Count / 4]:0.00}..{ratios[ratios.Count * 3 / 4]:0.00}, min..max {ratios[0]:0.00}..{ratios[^1]:0.00}) (target <= 1.5x)");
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

    /// <summary>The game's engine bodies again in a world of their own, driven straight on the engine.</summary>
    private sealed class EngineTwin
    {
        private readonly World _world;
        private readonly Body[] _bodies;
        private readonly Body[] _source;
        private readonly List<Body> _inPlay = new(1024), _byPosition = new(8);
        private readonly (Fixture, Fixture)[] _touches = new (Fixture, Fixture)[4096];
        private int _touchCount, _next;

        public EngineTwin(World source)
        {
            _world = EngineTuning.NewWorld(new Vec2(source.Gravity.X, source.Gravity.Y), out _);
            _source = [.. source.BodyList];
            _bodies = new Body[_source.Length];
            for (int i = 0; i < _source.Length; i++)
            {
                var s = _source[i];
                var b = _world.CreateBody(s.Position, s.Rotation, s.BodyType);
                b.IgnoreCCD = s.IgnoreCCD; b.IsBullet = s.IsBullet; b.IgnoreGravity = s.IgnoreGravity;
                b.FixedRotation = s.FixedRotation; b.LinearDamping = s.LinearDamping; b.AngularDamping = s.AngularDamping;
                foreach (var f in s.FixtureList)
                {
                    var t = b.CreateFixture(f.Shape.Clone());
                    t.Friction = f.Friction; t.Restitution = f.Restitution; t.IsSensor = f.IsSensor;
                    // a trigger's fixture is marked as the game's is
                    t.Tag = f.Tag is ShapeLink link && link.Trigger ? TriggerMark : null;
                }
                _bodies[i] = b;
            }
            _world.ContactManager.BeginContact = c =>
            {
                if (_touchCount < _touches.Length) _touches[_touchCount++] = (c.FixtureA, c.FixtureB);
                return true;
            };
            _world.ContactManager.PreSolve = (AContact c, ref Manifold _) =>
            {
                if (c.FixtureA.Tag == TriggerMark || c.FixtureB.Tag == TriggerMark) c.Enabled = false;
            };
            // the engine's pools filled, as the game's are, before anything is timed
            var warmers = EngineTuning.ContactWarmers(_world);
            _world.Step(1f / 60f);
            EngineTuning.RemoveWarmers(_world, warmers);
        }

        private static readonly object TriggerMark = new();

        public int Bodies => _bodies.Length;
        public int Live { get; private set; }

        /// <summary>Every body where the game's is, with its speed, shape, filter and play state (untimed).</summary>
        public void CopyFrom(World source)
        {
            _inPlay.Clear(); _byPosition.Clear();
            Live = 0;
            for (int i = 0; i < _bodies.Length; i++)
            {
                var s = _source[i];
                var b = _bodies[i];
                for (int k = 0; k < s.FixtureList.Count; k++)
                {
                    var f = s.FixtureList[k];
                    var t = b.FixtureList[k];
                    t.CollisionCategories = f.CollisionCategories;
                    t.CollidesWith = f.CollidesWith;
                    CopyShape(f.Shape, t.Shape);
                }
                if (b.Enabled != s.Enabled) b.Enabled = s.Enabled;
                var p = s.Position;
                b.SetTransformIgnoreContacts(ref p, s.Rotation);
                if (s.BodyType != BodyType.Static) { b.LinearVelocity = s.LinearVelocity; b.AngularVelocity = s.AngularVelocity; }
                if (s.BodyType == BodyType.Dynamic) { b.Mass = s.Mass; b.Inertia = s.Inertia; b.Awake = s.Awake; }
                if (s.Enabled) Live++;
                if (s.BodyType == BodyType.Dynamic && s.Enabled) _inPlay.Add(b);
                else if (s.BodyType == BodyType.Static && s.Enabled && s.Tag is BodyLink { Component: not null }) _byPosition.Add(b);
            }
        }

        private static void CopyShape(Shape from, Shape to)
        {
            if (from is CircleShape fc && to is CircleShape tc) { tc.Radius = fc.Radius; tc.Position = fc.Position; }
            else if (from is PolygonShape fp && to is PolygonShape tp)
            {
                for (int i = 0; i < fp.Vertices.Count; i++) { tp.Vertices[i] = fp.Vertices[i]; tp.Normals[i] = fp.Normals[i]; }
                tp.Density = fp.Density;
            }
        }

        /// <summary>One frame: this frame's share of the block's bodies put into play and placed anew, the
        /// position-moved bodies placed, the step.</summary>
        public void Frame(long entered, long moved, int frames, int frame)
        {
            // a body out of play and one into play, as a slot's use costs the game: here the same body leaves and
            // comes back where it is (disabled, placed, enabled, its speed set), so the twin's field stays the game's
            for (long k = Share(entered, frames, frame); k > 0 && _inPlay.Count > 0; k--)
            {
                var b = _inPlay[_next++ % _inPlay.Count];
                var v = b.LinearVelocity;
                var p = b.Position;
                b.Enabled = false;
                b.SetTransformIgnoreContacts(ref p, b.Rotation);
                b.Enabled = true;
                b.LinearVelocity = v;
            }
            // a body in play placed anew (a slot freed and used again within one frame)
            for (long k = Share(moved, frames, frame); k > 0 && _inPlay.Count > 0; k--)
            {
                var b = _inPlay[_next++ % _inPlay.Count];
                var p = b.Position;
                b.SetTransformIgnoreContacts(ref p, b.Rotation);
                b.Awake = true;
            }
            // the bodies moved by position, the last one with the engine's contact search, so their new touches
            // are found in this step as the game's are
            for (int i = 0; i < _byPosition.Count; i++)
            {
                var b = _byPosition[i];
                var p = b.Position;
                if (i < _byPosition.Count - 1) b.SetTransformIgnoreContacts(ref p, b.Rotation);
                else b.SetTransform(ref p, b.Rotation);
            }
            _touchCount = 0;
            _world.Step(1f / 60f);
        }

        private static long Share(long total, int frames, int frame) => total * (frame + 1) / frames - total * frame / frames;
    }
}
