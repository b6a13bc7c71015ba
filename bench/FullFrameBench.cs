using System.Diagnostics;
using System.Text;
using Kestrelbane.Runtime;
using Kestrelbane.Runtime.Tests;
using Raylib_cs;
using static Kestrelbane.Bench.DrawBench;

namespace Kestrelbane.Bench;

/// <summary>
/// One whole frame in a window — the frame loop with 500 moving box bodies, 300 small bodies, a dozen
/// kinematic blocks, walls, a trigger, then 1,300 sprites drawn — against the physics step and the drawing
/// measured apart on the same field, interleaved blocks, medians. Needs a display (xvfb-run -a).
/// </summary>
public static class FullFrameBench
{
    private const int Missiles = 500, Particles = 300, Blocks = 12;

    private const string Settings = """
    { "gravity": [0, -9.81],
      "layers": ["Default", "Wall", "Missile", "Particle", "Block", "Plane", "String"],
      "collisions": { "Wall": ["Missile", "Particle", "Plane", "String"], "Block": ["Missile", "Particle", "Plane", "String"],
                      "Plane": ["Missile"], "String": ["Missile"] } }
    """;

    private static string SceneJson()
    {
        uint seed = 4242;
        float R(float a, float b) { seed = seed * 1664525u + 1013904223u; return a + (b - a) * (seed >> 8) / 16777216f; }
        var sb = new StringBuilder();
        sb.Append("""{ "name": "FullFrame", "objects": [ { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera", "orthographicSize": 11 } ] }""");
        (string Name, float X, float Y, float W, float H)[] walls = [("Top", 0, 10.5f, 22, 1), ("Bottom", 0, -10.5f, 22, 1), ("Left", -10.5f, 0, 1, 22), ("Right", 10.5f, 0, 1, 22)];
        int sprites = 0;
        foreach (var w in walls)
        {
            sb.Append($$""", { "name": "{{w.Name}}", "layer": "Wall", "position": [{{F(w.X)}}, {{F(w.Y)}}], "components": [ { "type": "BoxCollider", "Size": [{{F(w.W)}}, {{F(w.H)}}], "Restitution": 1, "Friction": 0 }, { "type": "ContactCounter" } ] }""");
        }
        sb.Append(""", { "name": "Missiles", "components": [ { "type": "PoolRecycler", "PerStep": 3 } ], "children": [""");
        for (int i = 0; i < Missiles; i++, sprites++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($$"""{ "name": "M{{i}}", "tag": "MissileBlock", "layer": "Missile", "position": [{{F(R(-9, 9))}}, {{F(R(-9, 9))}}], "components": [ { "type": "RigidBody", "Kind": "Dynamic", "GravityScale": 0, "FixedRotation": true, "Velocity": [{{F(R(-6, 6))}}, {{F(R(-6, 6))}}] }, { "type": "BoxCollider", "Size": [0.2, 0.2], "Restitution": 1, "Friction": 0 }, { "type": "ContactCounter" }, { "type": "SpriteRenderer", "sprite": "BenchSprites/missile", "sortingOrder": 2 } ] }""");
        }
        sb.Append("] }");
        sb.Append(""", { "name": "Particles", "components": [ { "type": "PoolRecycler", "PerStep": 2 } ], "children": [""");
        for (int i = 0; i < Particles; i++, sprites++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($$"""{ "name": "P{{i}}", "tag": "Particle", "layer": "Particle", "position": [{{F(R(-9, 9))}}, {{F(R(-9, 9))}}], "components": [ { "type": "RigidBody", "Kind": "Dynamic", "LinearDrag": 0.5, "Velocity": [{{F(R(-4, 4))}}, {{F(R(-4, 4))}}] }, { "type": "CircleCollider", "Radius": 0.05, "Restitution": 0.5 }, { "type": "SpriteRenderer", "sprite": "BenchSprites/particle", "sortingOrder": 3, "colour": "#ffd040" } ] }""");
        }
        sb.Append("] }");
        for (int i = 0; i < Blocks; i++, sprites++)
        {
            float x = -7.5f + (i % 4) * 5, y = -5 + (i / 4) * 5;
            sb.Append($$""", { "name": "B{{i}}", "tag": "MoveBlock", "layer": "Block", "position": [{{F(x)}}, {{F(y)}}], "components": [ { "type": "RigidBody", "Kind": "Kinematic", "AngularVelocity": {{F(30 + 10 * i)}} }, { "type": "BoxCollider", "Size": [1.5, 0.5] }, { "type": "ScalePulse", "Phase": {{F(i)}} }, { "type": "ContactCounter" }, { "type": "SpriteRenderer", "sprite": "BenchSprites/red", "sortingOrder": 1 } ] }""");
        }
        sb.Append(""", { "name": "Plane", "tag": "Plane", "layer": "Plane", "components": [ { "type": "PathMover", "Radius": 6, "Speed": 1.3 }, { "type": "BoxCollider", "Size": [0.4, 0.4] }, { "type": "ContactCounter" }, { "type": "SpriteRenderer", "sprite": "BenchSprites/plane", "sortingOrder": 5 } ] }""");
        sprites++;
        sb.Append(""", { "name": "String", "layer": "String", "components": [ { "type": "PathMover", "Radius": 7, "Speed": 0.7 }, { "type": "BoxCollider", "Size": [0.3, 2], "IsTrigger": true }, { "type": "ContactCounter" } ] }""");
        // The rest of the 1,300 sprites: still scenery (block frames and fills).
        for (int i = 0; sprites < Sprites; i++, sprites++) sb.Append(", ").Append(SpriteObject("Deco" + i, i, (uint)(i * 104729 + 3)));
        sb.Append("] }");
        return sb.ToString();
    }

    public static void Run(bool quick)
    {
        string root = Path.Combine(Path.GetTempPath(), "kb-fullframe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "FullFrame.json"), SceneJson());
        File.WriteAllText(Path.Combine(root, "PhysicsSettings.json"), Settings);
        if (!OpenWindow()) return;
        WriteSprites(root);
        try
        {
            using var host = Host(root, "FullFrame", typeof(FullFrameBench));
            using var renderer = new RaylibRenderer();
            var box = new PictureBox(0, 0, Width, Height);
            var scene = host.Scene;
            int warm = quick ? 120 : 600;
            for (int i = 0; i < warm; i++) FullFrame(host, renderer, box);

            int blocks = quick ? 10 : 30, perBlock = 20;
            var full = new double[blocks]; var physics = new double[blocks]; var draw = new double[blocks];
            double tick = 1000.0 / Stopwatch.Frequency;
            for (int b = 0; b < blocks; b++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBlock; i++) FullFrame(host, renderer, box);
                full[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;

                // Apart: the fixed step (the field's components, the physics step, its notices) ...
                t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBlock; i++)
                {
                    scene.RunFixedSteps();
                    scene.Physics.Step(1f / 60f);
                    scene.Physics.DeliverNotices();
                }
                physics[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;

                // ... and the drawing of the same field.
                t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBlock; i++) Draw(host, renderer, box);
                draw[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;
            }
            double f = Median(full), p = Median(physics), d = Median(draw);
            var sorted = (double[])full.Clone();
            Array.Sort(sorted);
            Console.WriteLine($"  bodies {scene.Physics.BodyCount}, {Sprites} sprites, {Width}x{Height}");
            Console.WriteLine($"  full frame {f:0.000} ms median (slowest block {sorted[^1]:0.000} ms); fixed step (components, physics, notices) {p:0.000} ms + drawing {d:0.000} ms apart = {p + d:0.000} ms");
            Console.WriteLine($"  ratio: {f / (p + d):0.00}x the parts apart");

            int frames = quick ? 500 : 2000;
            int gen0 = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) FullFrame(host, renderer, box);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"  full frame after warm-up: {(double)allocated / frames:0.##} B allocated per frame over {frames} frames, {GC.CollectionCount(0) - gen0} gen-0 collections (target 0)");
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void FullFrame(HeadlessHost host, RaylibRenderer renderer, in PictureBox box)
    {
        host.Step(1);
        Draw(host, renderer, box);
    }

    private static void Draw(HeadlessHost host, RaylibRenderer renderer, in PictureBox box)
    {
        Raylib.BeginDrawing();
        renderer.DrawPicture(host.Loop, box);
        Raylib.EndDrawing();
    }
}
