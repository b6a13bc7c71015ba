using System.Diagnostics;
using Kestrelbane.Runtime;
using Raylib_cs;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using static Kestrelbane.Bench.DrawBench;

namespace Kestrelbane.Bench;

/// <summary>
/// The game's own frame in a level at its densest — a hard level plus a flood shooter that keeps all 500
/// pooled missiles in flight, 150 particles from a burst, shooters firing, the plane steered by the pointer —
/// against the bare work of the same bodies straight on the engine: a twin world of the same bodies on the
/// engine's own broad phase (<see cref="EngineTwin"/>), brought to where the game's stand before each block, its
/// step with bare contact handlers plus as many re-placements as the game's slots had in the frames just measured, by the game's own
/// path (and, with a display, a bare quad loop computing and drawing the same sprites with the same HUD panels
/// in the same one begin/end pair); interleaved blocks of 20 frames in one run, medians. Then the bytes
/// allocated per frame.
/// </summary>
public static class GameBench
{
    public static void Run(bool quick)
    {
        string data = Path.Combine(Path.GetTempPath(), "kb-gamebench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine("  headless (game frame against the engine's step with the same re-placements, bare):");
            using (var host = DenseLevel(data))
            {
                var steer = new Steering(host);
                steer.Warm(quick ? 300 : 600);
                int blocks = quick ? 10 : 30, perBlock = 20;
                var game = new double[blocks]; var bare = new double[blocks]; var comps = new double[blocks]; var frameSteps = new double[blocks];
                double tick = 1000.0 / Stopwatch.Frequency;
                var scene = host.Scene;
                var replacer = new BareReplacements();
                var twin = new EngineTwin(scene.Physics.Engine!);
                var alone = new double[blocks]; var entered = new double[blocks];
                for (int b = 0; b < blocks; b++)
                {
                    long c0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < perBlock; i++) scene.RunFixedSteps();
                    comps[b] = (Stopwatch.GetTimestamp() - c0) * tick / perBlock;
                    c0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < perBlock; i++) { host.Loop.Panels.Update(scene); scene.RunFrameSteps(); }
                    frameSteps[b] = (Stopwatch.GetTimestamp() - c0) * tick / perBlock;
                    long e0 = scene.Physics.BodiesEntered, m0 = scene.Physics.DynamicPlacements;
                    long t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < perBlock; i++) steer.Frame();
                    game[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;
                    // every slot use: a body put into play, or one in play placed anew (freed and used again in a frame)
                    long put = scene.Physics.BodiesEntered - e0, moved = scene.Physics.DynamicPlacements - m0;
                    entered[b] = (double)(put + moved) / perBlock;

                    // The bare work, straight on the engine (the game's bodies in a world of its own on the engine's
                    // own broad phase, brought to where the game's stand, stepped with bare contact handlers, not
                    // through our physics): the same re-placements on its bodies, and the step.
                    twin.CopyFrom(scene.Physics.Engine!);
                    t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < perBlock; i++)
                    {
                        replacer.Frame(twin, put, moved, perBlock, i);
                        twin.Step();
                    }
                    bare[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;

                    t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < perBlock; i++) twin.Step();
                    alone[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;
                }
                double g = Median(game), p = Median(bare), a = Median(alone);
                Console.WriteLine($"    {InFlight()} missiles in flight, {Placed()} particles placed, {scene.Physics.BodyCount} bodies; {Median(entered):0.00} bodies put into play or placed anew a frame (each slot use)");
                Console.WriteLine($"    game frame {g:0.000} ms median; the engine's step with as many bare re-placements {p:0.000} ms; ratio {g / p:0.00}x");
                Console.WriteLine($"    (the engine's step alone {a:0.000} ms: the game frame is {g / a:0.00}x that) (target <= 1.1x)");
                Console.WriteLine($"    of the game frame, the components' fixed steps (missiles, shooters, blocks) {Median(comps):0.000} ms, the panels and frame steps (HUD, steering, controller) {Median(frameSteps):0.000} ms");
                Allocation(steer, quick ? 500 : 2000, "game frame");
            }

            if (!OpenWindow()) { Console.WriteLine("  drawing part skipped (no display)"); return; }
            try
            {
                Console.WriteLine($"  with drawing, {Width}x{Height} (game frame + its picture against the engine's step + bare quads of the same sprites + the HUD panels, one begin/end pair each):");
                using var host = DenseLevel(data);
                using var renderer = new RaylibRenderer();
                var box = new PictureBox(0, 0, Width, Height);
                var steer = new Steering(host);
                steer.Warm(quick ? 300 : 600);
                var scene = host.Scene;
                var cam = OrthoCamera.Main!;
                DrawGame(host, renderer, box);
                var twin = new EngineTwin(scene.Physics.Engine!);
                int blocks = quick ? 10 : 30, perBlock = 20;
                var game = new double[blocks]; var bare = new double[blocks];
                double tick = 1000.0 / Stopwatch.Frequency;
                for (int b = 0; b < blocks; b++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < perBlock; i++) { steer.Frame(); DrawGame(host, renderer, box); }
                    game[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;

                    // the engine's step, the same sprites as bare quads computed every frame, one draw call each, and the
                    // HUD panels: one begin/end pair, one clear, one buffer swap a frame, as the game's own frame has
                    var quads = BareQuads.From(scene, renderer.Atlas, box, cam);
                    twin.CopyFrom(scene.Physics.Engine!);
                    t0 = Stopwatch.GetTimestamp();
                    for (int i = 0; i < perBlock; i++)
                    {
                        twin.Step();
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Color.Black);
                        quads.DrawQuads(renderer.Atlas.Texture);
                        renderer.DrawPanels(host.Loop, scene);
                        Raylib.EndDrawing();
                    }
                    bare[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;
                }
                double g = Median(game), p = Median(bare);
                Console.WriteLine($"    game frame with drawing {g:0.000} ms median; engine step + bare quads + HUD panels {p:0.000} ms; ratio {g / p:0.00}x (target <= 1.10x)");
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Re-placements done straight on the twin's engine bodies, spread evenly over a block of frames, by the game's
    /// own path: a missile put into play is placed while out of the broad phase, comes back and gets its speed; one
    /// placed anew while in play is only placed.
    /// </summary>
    private sealed class BareReplacements
    {
        private int _next;
        private int _heading;

        public void Frame(EngineTwin twin, long entered, long moved, int frames, int frame)
        {
            for (long k = Share(entered, frames, frame); k > 0; k--) ReplaceOne(twin, true);
            for (long k = Share(moved, frames, frame); k > 0; k--) ReplaceOne(twin, false);
        }

        private static long Share(long total, int frames, int frame) => total * (frame + 1) / frames - total * frame / frames;

        private void ReplaceOne(EngineTwin twin, bool enters)
        {
            var pool = Global.m_MissileBlock;
            for (int tries = 0; tries < pool.Length; tries++)
            {
                var o = pool[_next++ % pool.Length];
                var link = o?.GetComponent<RigidBody>()?.Link;
                if (link == null || !link.Live) continue;
                var b = twin.TwinOf(link.Body);
                if (!b.Enabled) continue;
                float a = _heading++ * 18 * MathF.PI / 180;
                var p = new AVec(0, 0.5f);
                if (enters) b.Enabled = false; // it was out of play: the enabling below makes its proxies anew
                b.SetTransformIgnoreContacts(ref p, a);
                if (enters)
                {
                    b.Enabled = true;
                    b.LinearVelocity = new AVec(1.6f * MathF.Cos(a), 1.6f * MathF.Sin(a));
                }
                return;
            }
        }
    }

    private static void DrawGame(HeadlessHost host, RaylibRenderer renderer, in PictureBox box)
    {
        Raylib.BeginDrawing();
        renderer.DrawPicture(host.Loop, box);
        Raylib.EndDrawing();
    }

    private static void Allocation(Steering steer, int frames, string what)
    {
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) steer.Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"    {what} after warm-up: {(double)allocated / frames:0.##} B allocated per frame over {frames} frames, {GC.CollectionCount(0) - gen0} gen-0 collections (target 0)");
    }

    private static int InFlight()
    {
        int n = 0;
        foreach (var o in Global.m_MissileBlock) if (o != null && o.ActiveSelf) n++;
        return n;
    }

    private static int Placed()
    {
        int n = 0;
        foreach (var o in Global.m_Particle) if (o != null && o.ActiveSelf) n++;
        return n;
    }

    /// <summary>The real game started straight into hard level 1, with a flood shooter added and the plane made untouchable.</summary>
    private static HeadlessHost DenseLevel(string data)
    {
        var options = LevelBench.GameOptions(data, () => { GameLaunch.PlayIndex = 1; GameLaunch.Mode = Global.DifficultyMode.HARD; });
        var host = new HeadlessHost(options);
        host.Step(1);
        Global.m_GoalTime = 300; // the HUD has its time texts made for the first ten minutes
        if (Global.m_Plane != null) foreach (var c in Global.m_Plane.Components) if (c is Collider col) col.Enabled = false;
        if (Global.m_PlaneColliderString != null) foreach (var c in Global.m_PlaneColliderString.Components) if (c is Collider col) col.Enabled = false;
        var extra = host.Scene.CreateObject("Flood", Global.m_LevelDataObject);
        extra.Transform.LocalPosition = new Vec3(0, 0.5f, 0);
        extra.Transform.LocalScale = new Vec3(0.5f, 0.5f, 1);
        extra.AddComponent<RigidBody>().Kind = BodyKind.Kinematic;
        extra.AddComponent<BoxCollider>();
        var flood = extra.AddComponent<ShootBlockScript>();
        flood.u_ShootNumAtOnce = 20; flood.u_KakudoAtOnce = 360; flood.u_ExcludeLastFlag = true;
        flood.u_ShootInterval = 0.05f; flood.u_OnTime = 1e6f; flood.u_Speed = 1.6f; flood.u_MissileSize = 0.5f;
        flood.u_ShootThDelta = 7; flood.u_MissileVanishFlag = false; flood.u_MissileColor = Constants.BlockColor.PINK;
        flood.initialise();
        return host;
    }

    /// <summary>Steers the plane in a circle with the pointer held down, one frame at a time.</summary>
    private sealed class Steering
    {
        private readonly HeadlessHost _host;
        private readonly Vec2 _centre;
        private int _frame;

        public Steering(HeadlessHost host)
        {
            _host = host;
            var s = OrthoCamera.Main!.WorldToScreen(new Vec3(0, -3, 0));
            _centre = new Vec2(s.X, s.Y);
            host.PointerPress(_centre.X, _centre.Y);
            host.Step(1);
        }

        /// <summary>Warm-up: every pooled missile and particle in play once, then a burst of 150 that stays.</summary>
        public void Warm(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i == frames / 4 || i == frames / 4 + 30) ParticleScript.addParticlesByPlaneExplosion(new Vec3(0, 0, 0), Constants.BlockColor.YELLOW);
                if (i == frames / 2) ParticleScript.resetParticles();
                if (i == frames * 3 / 4) ParticleScript.addParticlesByPlaneExplosion(new Vec3(0.5f, 1, 0), Constants.BlockColor.YELLOW);
                Frame();
            }
        }

        public void Frame()
        {
            float a = _frame++ * 0.04f;
            _host.PointerMove(_centre.X + 30 * MathF.Cos(a), _centre.Y + 30 * MathF.Sin(a) + 10);
            _host.Step(1);
        }
    }
}
