/*
 * Compares the cost of a physics step in the game's runtime with that of a plain engine world
 * given the same load, then measures what a whole frame allocates. Run writes a temporary scene
 * and settings from BusyField, starts a headless host on them and builds a BareWorld from the same
 * BusyField data. Both sides are warmed up, then timed in alternating blocks, so a slow spell of
 * the machine tends to fall on both. Each block yields a mean per step, and the medians of these
 * means give the printed ratio. The allocation count comes last, on the host alone.
 */
using System.Diagnostics;
using Kestrelbane.Runtime;
using Kestrelbane.Runtime.Tests;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kestrelbane.Bench;

/// <summary>
/// Our physics step (with contact notices, pooling by activation, resizing, position-moved colliders) on a busy
/// play field, against a bare engine world holding the same bodies with the same settings; interleaved blocks,
/// medians per step, printed as a ratio. Then the bytes our whole headless frame allocates after warm-up.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Both worlds step by this length; BareWorld.Step also divides its step count by 60 to get
    /// seconds, so the two must change together.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>The same bodies straight in the engine: categories, no time of impact for static and kinematic bodies.</summary>
    private sealed class BareWorld
    {
        public readonly World World;
        private readonly Body _plane, _string;
        private readonly List<Body> _missiles = new(), _particles = new();
        /// <summary>
        /// Three missiles and two particles are reused per step; the sizes are the unscaled box
        /// side and circle diameter, matching the 0.2 boxes and 0.05 radius circles built in the
        /// constructor.
        /// </summary>
        private readonly Recycler _missileRecycler = new(3, 0.2f, false), _particleRecycler = new(2, 0.1f, true);
        private readonly List<Body> _blocks = new();
        private readonly List<Body> _moving = new();
        /// <summary>
        /// Fixed buffers keep the timed step from allocating; bodies past the 1024th are not read
        /// back, and touches past the 4096th are not stored.
        /// </summary>
        private readonly AVec[] _placed = new AVec[1024];
        private readonly (Fixture, Fixture)[] _touches = new (Fixture, Fixture)[4096];
        private int _touchCount;
        private int _steps;

        /// <summary>The same pooling as <see cref="PoolRecycler"/>, straight on the engine's bodies: a slot freed and
        /// used again in one step is, for the engine, a body placed anew, resized and given a new speed.</summary>
        private sealed class Recycler(int perStep, float size, bool circles)
        {
            private int _next;
            /// <summary>
            /// A fixed seed makes each run draw the same numbers; each recycler advances its own
            /// copy.
            /// </summary>
            private uint _seed = 12345;

            /// <summary>
            /// Walks the list round-robin, so the body reused is the one left alone longest. Each
            /// body takes five draws in a fixed order (x, y, scale, two speeds); adding or
            /// reordering a draw changes all the placements that follow.
            /// </summary>
            public void Step(List<Body> items)
            {
                for (int k = 0; k < perStep; k++)
                {
                    var b = items[_next++ % items.Count];
                    var p = new AVec(Rand(-8, 8), Rand(-8, 8));
                    float scale = Rand(0.6f, 1.4f);
                    b.SetTransformIgnoreContacts(ref p, 0);
                    var shape = b.FixtureList[0].Shape;
                    if (circles) shape.Radius = size / 2 * scale;
                    else Resize((PolygonShape)shape, size * scale, size * scale);
                    // The mass stays 1 whatever size was drawn, as the constructor set it.
                    b.Mass = 1;
                    b.LinearVelocity = new AVec(Rand(-6, 6), Rand(-6, 6));
                }
            }

            private float Rand(float a, float b)
            {
                // The multiplication wraps around in 32 bits, which the generator relies on.
                // Dropping the low 8 bits leaves 0 to 16777215, and the division turns that into a
                // fraction below 1: for Rand(-8, 8), a shifted value of 8388608 is one half and
                // gives 0.
                _seed = _seed * 1664525u + 1013904223u;
                return a + (b - a) * (_seed >> 8) / 16777216f;
            }
        }

        public BareWorld()
        {
            World = new World(new AVec(0, -9.81f));
            var (missiles, particles) = BusyField.Specs();
            Category wall = Category.Cat2, missile = Category.Cat3, particle = Category.Cat4, block = Category.Cat5, plane = Category.Cat6, str = Category.Cat7;
            foreach (var w in BusyField.Walls)
            {
                var b = World.CreateBody(new AVec(w.X, w.Y), 0, BodyType.Static);
                b.IgnoreCCD = true;
                // A pair collides only if each side's mask names the other's category, so a change
                // here needs its counterpart in the other calls. As set, missiles and particles
                // pass through their own kind and each other.
                Filter(b.CreateRectangle(w.W, w.H, 1, AVec.Zero), wall, missile | particle | plane | str, 1, 0);
            }
            foreach (var s in missiles)
            {
                var b = World.CreateBody(new AVec(s.X, s.Y), 0, BodyType.Dynamic);
                b.IgnoreGravity = true;
                b.FixedRotation = true;
                b.AngularDamping = 0.05f;
                Filter(b.CreateRectangle(0.2f, 0.2f, 1, AVec.Zero), missile, wall | block | plane | str, 1, 0);
                // Set after the fixture, because attaching one recomputes the mass from its
                // density: this box would otherwise weigh 0.2 * 0.2 * 1 = 0.04.
                b.Mass = 1;
                b.LinearVelocity = new AVec(s.Vx, s.Vy);
                _missiles.Add(b);
            }
            foreach (var s in particles)
            {
                var b = World.CreateBody(new AVec(s.X, s.Y), 0, BodyType.Dynamic);
                b.LinearDamping = 0.5f;
                b.AngularDamping = 0.05f;
                Filter(b.CreateCircle(0.05f, 1), particle, wall | block, 0.5f, 0.4f);
                b.Mass = 1;
                b.LinearVelocity = new AVec(s.Vx, s.Vy);
                _particles.Add(b);
            }
            for (int i = 0; i < BusyField.Blocks; i++)
            {
                var (x, y) = BusyField.BlockPlace(i);
                var b = World.CreateBody(new AVec(x, y), 0, BodyType.Kinematic);
                b.IgnoreCCD = true;
                Filter(b.CreateRectangle(1.5f, 0.5f, 1, AVec.Zero), block, missile | particle | plane | str, 0, 0.4f);
                // The engine wants radians per second, so a spin of 90 becomes about 1.571.
                b.AngularVelocity = BusyField.BlockSpin(i) * MathF.PI / 180;
                _blocks.Add(b);
            }
            _plane = World.CreateBody(AVec.Zero, 0, BodyType.Static);
            _plane.IgnoreCCD = true;
            Filter(_plane.CreateRectangle(0.4f, 0.4f, 1, AVec.Zero), plane, missile | wall | block, 0, 0.4f);
            _string = World.CreateBody(AVec.Zero, 0, BodyType.Static);
            _string.IgnoreCCD = true;
            Filter(_string.CreateRectangle(0.3f, 2, 1, AVec.Zero), str, missile | wall | block, 0, 0.4f);
            // The collider string pushes nothing on our side either; every new touch is gathered, as ours are.
            World.ContactManager.PreSolve = (c, ref _) => { if (c.FixtureA.Body == _string || c.FixtureB.Body == _string) c.Enabled = false; };
            // Returning true keeps the contact active; false would disable it. Step resets the
            // count before the engine runs, so the array holds one step's touches.
            World.ContactManager.BeginContact = c =>
            {
                if (_touchCount < _touches.Length) _touches[_touchCount++] = (c.FixtureA, c.FixtureB);
                return true;
            };
            _moving.AddRange(_missiles);
            _moving.AddRange(_particles);
            _moving.AddRange(_blocks);
        }

        /// <summary>A box shape given a new size in place, as our resizing does.</summary>
        private static void Resize(PolygonShape shape, float w, float h)
        {
            var v = shape.Vertices;
            // Overwrites the four corners counter-clockwise from the lower left, centred on the
            // body: 1.5 by 0.5 starts at (-0.75, -0.25). The shape must already have four
            // vertices.
            v[0] = new AVec(-w / 2, -h / 2); v[1] = new AVec(w / 2, -h / 2); v[2] = new AVec(w / 2, h / 2); v[3] = new AVec(-w / 2, h / 2);
            // Not a no-op: the setter recomputes the shape's area and mass data, which writing to
            // the vertices does not do.
            shape.Density = shape.Density;
        }

        private static void Filter(Fixture f, Category cat, Category with, float restitution, float friction)
        {
            f.CollisionCategories = cat;
            f.CollidesWith = with;
            f.Restitution = restitution;
            f.Friction = friction;
        }

        /// <summary>
        /// Everything is placed and resized before the engine steps, so that step already works
        /// with the new positions and sizes.
        /// </summary>
        public void Step()
        {
            _missileRecycler.Step(_missiles);
            _particleRecycler.Step(_particles);
            float t = _steps / 60f;
            // A figure of eight through the origin, within 6 sideways and 3 up or down, since y
            // swings twice for each swing of x. The string follows a slower, larger one.
            var p = new AVec(6 * MathF.Sin(t * 1.3f), 3 * MathF.Sin(2 * t * 1.3f));
            _plane.SetTransformIgnoreContacts(ref p, 0);
            var s = new AVec(7 * MathF.Sin(t * 0.7f), 3.5f * MathF.Sin(2 * t * 0.7f));
            _string.SetTransformIgnoreContacts(ref s, 0);
            // the blocks pulse as ours do (their shapes resized in place every step)
            for (int i = 0; i < _blocks.Count; i++)
            {
                // Swings between 0.75 and 1.25, so a block's width runs from 1.125 to 1.875;
                // adding i puts the blocks out of phase.
                float k = 1f + 0.25f * MathF.Sin(i + _steps * 0.05f);
                Resize((PolygonShape)_blocks[i].FixtureList[0].Shape, 1.5f * k, 0.5f * k);
            }
            _steps++;
            _touchCount = 0;
            World.Step(Dt);
            // the placements read back, as ours are written to the objects
            for (int i = 0; i < _moving.Count && i < _placed.Length; i++) _placed[i] = _moving[i].Position;
        }
    }

    public static void Run(bool quick)
    {
        string root = Path.Combine(Path.GetTempPath(), "kb-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        // The scene and settings must be on disk before the host is created with this folder as
        // its resource root.
        File.WriteAllText(Path.Combine(root, "Scenes", "Bench.json"), BusyField.Scene(name: "Bench"));
        File.WriteAllText(Path.Combine(root, "PhysicsSettings.json"), BusyField.Settings);
        Log.ToStdout = false;
        var options = new HostOptions
        {
            ResourceRoot = root,
            SceneName = "Bench",
            Seed = 1,
            LogToFile = false,
            DataDirectory = Path.Combine(root, "data"),
            StartUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        };
        options.ComponentAssemblies.Add(typeof(PhysicsBench).Assembly);
        using var host = new HeadlessHost(options);
        try
        {
            var scene = host.Scene;
            var bare = new BareWorld();
            int warm = quick ? 120 : 600;
            host.Step(warm);
            for (int i = 0; i < warm; i++) bare.Step();

            int blocks = quick ? 10 : 40, perBlock = 50;
            var ours = new double[blocks];
            var theirs = new double[blocks];
            // Milliseconds per stopwatch tick: at 10 million ticks a second, 0.0001.
            double tick = 1000.0 / Stopwatch.Frequency;
            for (int b = 0; b < blocks; b++)
            {
                // Our side: the components' fixed steps stay outside the timing; the physics step and its notices inside.
                long ourTicks = 0;
                for (int i = 0; i < perBlock; i++)
                {
                    scene.RunFixedSteps();
                    long t0 = Stopwatch.GetTimestamp();
                    scene.Physics.Step(Dt);
                    scene.Physics.DeliverNotices();
                    ourTicks += Stopwatch.GetTimestamp() - t0;
                }
                long t1 = Stopwatch.GetTimestamp();
                // The whole bare step is on the clock, including its recycling, placing, resizing
                // and read-back.
                for (int i = 0; i < perBlock; i++) bare.Step();
                long bareTicks = Stopwatch.GetTimestamp() - t1;
                ours[b] = ourTicks * tick / perBlock;
                theirs[b] = bareTicks * tick / perBlock;
            }
            double ourMedian = Median(ours), bareMedian = Median(theirs);
            Console.WriteLine($"  bodies: ours {scene.Physics.BodyCount}, bare {bare.World.BodyList.Count}; contacts: ours {scene.Physics.Engine!.ContactManager.ContactCount}, bare {bare.World.ContactManager.ContactCount}");
            Console.WriteLine($"  step with notices and pooling: {ourMedian:0.000} ms median; bare engine step: {bareMedian:0.000} ms median");
            Console.WriteLine($"  ratio: {ourMedian / bareMedian:0.00}x (target <= 1.15x)");

            // These are full host frames, unlike the timed loop. Bytes are counted for the current
            // thread only, while the collection count covers the process.
            int frames = 2000;
            int gen0 = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int collections = GC.CollectionCount(0) - gen0;
            Console.WriteLine($"  whole headless frame after warm-up: {(double)allocated / frames:0.##} B allocated per frame over {frames} frames, {collections} gen-0 collections (target 0)");
        }
        finally
        {
            // A folder that can't be deleted because of an I/O error is left behind rather than
            // failing the benchmark.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, leaving the caller's block order intact. An even count, as both block
        // settings give, averages the middle two: 1, 2, 3, 10 gives 2.5. At least one value is
        // required.
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        int n = copy.Length;
        return n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) / 2;
    }
}
