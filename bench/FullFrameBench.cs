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
    /// <summary>The busy field with every moving object drawn, and still scenery (block frames and fills) up to 1,300 sprites.</summary>
    private static string SceneJson()
    {
        int moving = BusyField.Missiles + BusyField.Particles + BusyField.Blocks + 1; // and the plane
        var deco = new StringBuilder();
        for (int i = 0; moving + i < Sprites; i++) deco.Append(", ").Append(SpriteObject("Deco" + i, i, (uint)(i * 104729 + 3)));
        return BusyField.Scene(sprites: true, cameraSize: 11, extraObjects: deco.ToString(), name: "FullFrame");
    }

    public static void Run(bool quick)
    {
        string root = Path.Combine(Path.GetTempPath(), "kb-fullframe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        File.WriteAllText(Path.Combine(root, "Scenes", "FullFrame.json"), SceneJson());
        File.WriteAllText(Path.Combine(root, "PhysicsSettings.json"), BusyField.Settings);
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
