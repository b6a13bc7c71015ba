/*
 * Times the renderer's sprite drawing against a hand-written quad loop over the same field. Run
 * writes a generated scene and its pictures to a temporary resource folder, loads them through a
 * headless host, and draws one frame so the atlas holds the pictures. BareQuads.From then copies
 * the drawing order and atlas regions, so it has to follow that first frame. After a warm-up,
 * blocks of frames alternate between the two sides, and a last stretch counts the bytes our side
 * allocates. The window, host, sprite and median helpers also serve the full-frame and game
 * benches.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kestrelbane.Runtime;
using Raylib_cs;

namespace Kestrelbane.Bench;

/// <summary>
/// Drawing 1,300 sprites through our renderer (the scene's live renderers collected and sorted, placed by
/// their world matrices, one atlas, one batch) against a bare loop of DrawTexturePro calls for the same quads
/// from one texture, in one window, interleaved blocks, medians. Needs a display (xvfb-run -a).
/// </summary>
public static class DrawBench
{
    public const int Sprites = 1300;
    /// <summary>
    /// Window, host screen and picture box all take this size, so world-to-window placement agrees
    /// between them.
    /// </summary>
    internal const int Width = 540, Height = 960;

    /// <summary>Small sprite pictures for the benchmark, written as PNG files under the resource folder.</summary>
    internal static void WriteSprites(string root)
    {
        string dir = Path.Combine(root, "BenchSprites");
        Directory.CreateDirectory(dir);
        (string Name, int W, int H, Color C)[] pics =
        [
            ("frame", 64, 64, Color.White), ("red", 56, 56, new Color(255, 60, 80, 255)), ("blue", 56, 56, new Color(60, 140, 255, 255)),
            ("missile", 16, 32, new Color(255, 220, 60, 255)), ("particle", 12, 12, new Color(255, 255, 255, 255)), ("plane", 48, 64, new Color(80, 230, 255, 255)),
        ];
        foreach (var (name, w, h, c) in pics)
        {
            var img = Raylib.GenImageColor(w, h, c);
            // Leaves a 2-pixel border in the full colour around a middle at three quarters of it:
            // 255 becomes 191 in integer arithmetic.
            Raylib.ImageDrawRectangle(ref img, 2, 2, w - 4, h - 4, new Color((byte)(c.R * 3 / 4), (byte)(c.G * 3 / 4), (byte)(c.B * 3 / 4), (byte)255));
            Raylib.ExportImage(img, Path.Combine(dir, name + ".png"));
            // The pixels live in unmanaged memory that the garbage collector does not free, so
            // each image is released once exported.
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Resource names without the extension; they must match the folder and file names WriteSprites
    /// uses, since the scene data refers to pictures by them.
    /// </summary>
    internal static readonly string[] SpriteNames = ["BenchSprites/frame", "BenchSprites/red", "BenchSprites/blue", "BenchSprites/missile", "BenchSprites/particle", "BenchSprites/plane"];

    /// <summary>
    /// The invariant culture keeps the decimal point a point; a decimal comma would break the JSON
    /// these numbers go into.
    /// </summary>
    internal static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>One sprite object of the benchmark field as scene data.</summary>
    internal static string SpriteObject(string name, int i, uint seed)
    {
        // A linear congruential step that advances the captured seed on each call. The
        // multiplication wraps at 32 bits, and the upper 24 bits divided by 2^24 give a fraction
        // from 0 to just under 1. The order of the calls below is therefore part of the field:
        // adding or swapping one changes the values after it.
        float R(float a, float b) { seed = seed * 1664525u + 1013904223u; return a + (b - a) * (seed >> 8) / 16777216f; }
        float x = R(-2.7f, 2.7f), y = R(-4.8f, 4.8f), rot = R(0, 360), s = R(0.15f, 0.5f);
        string sprite = SpriteNames[i % SpriteNames.Length];
        string colour = $"[{F(R(0.5f, 1))}, {F(R(0.5f, 1))}, {F(R(0.5f, 1))}, 1]";
        // With two dollar signs, single braces are literal JSON and double braces are the holes.
        // Pictures repeat every 6 objects and sorting orders every 4, so i = 7 gives the red
        // picture at order 3. The text carries no separator; the caller adds the comma.
        return $$"""{ "name": "{{name}}", "position": [{{F(x)}}, {{F(y)}}], "rotation": {{F(rot)}}, "scale": [{{F(s)}}, {{F(s)}}, 1], "components": [ { "type": "SpriteRenderer", "sprite": "{{sprite}}", "sortingOrder": {{i % 4}}, "colour": {{colour}} } ] }""";
    }

    private static string SceneJson()
    {
        var sb = new StringBuilder();
        sb.Append("""{ "name": "DrawBench", "objects": [ { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera", "orthographicSize": 5 } ] }""");
        // The seed depends only on the index, so every run gets the same field. The camera object
        // comes first, which lets each sprite simply be preceded by a comma.
        for (int i = 0; i < Sprites; i++) sb.Append(", ").Append(SpriteObject("S" + i, i, (uint)(i * 7919 + 17)));
        sb.Append("] }");
        return sb.ToString();
    }

    internal static bool OpenWindow()
    {
        if (!WindowHost.DisplayAvailable(out string reason))
        {
            Console.WriteLine($"  skipped: {reason}");
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "Kestrelbane bench");
        if (!Raylib.IsWindowReady()) { Console.WriteLine("  skipped: no window"); return false; }
        // No frame cap and no vertical sync: either one would make the buffer swap wait, and that
        // wait would count as frame time.
        Raylib.SetTargetFPS(0);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        return true;
    }

    internal static HeadlessHost Host(string root, string scene, Type anchor)
    {
        Log.ToStdout = false;
        // The fixed seed and start time keep runs comparable, and the data directory lies under
        // the root so that it is deleted with it.
        var options = new HostOptions
        {
            ResourceRoot = root,
            SceneName = scene,
            Seed = 1,
            LogToFile = false,
            ScreenWidth = Width,
            ScreenHeight = Height,
            DataDirectory = Path.Combine(root, "data"),
            StartUtc = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        };
        options.ComponentAssemblies.Add(anchor.Assembly);
        return new HeadlessHost(options);
    }

    public static void Run(bool quick)
    {
        string root = Path.Combine(Path.GetTempPath(), "kb-drawbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        // The file name has to match the scene name given to Host below.
        File.WriteAllText(Path.Combine(root, "Scenes", "DrawBench.json"), SceneJson());
        if (!OpenWindow()) return;
        WriteSprites(root);
        try
        {
            using var host = Host(root, "DrawBench", typeof(DrawBench));
            host.Step(1);
            using var renderer = new RaylibRenderer();
            var box = new PictureBox(0, 0, Width, Height);
            var cam = OrthoCamera.Main!;

            // Ours, once, so every sprite is in the atlas; then the bare loop's quads from the same placements.
            DrawOurs(host, renderer, cam, box);
            // The host is not stepped after this point, so the order, regions and view copied here
            // stay those of the field our side draws.
            var bare = BareQuads.From(host.Scene, renderer.Atlas, box, cam);

            int warm = quick ? 30 : 120;
            for (int i = 0; i < warm; i++) { DrawOurs(host, renderer, cam, box); bare.Draw(renderer.Atlas.Texture); }

            int blocks = quick ? 10 : 30, perBlock = 20;
            var ourFrame = new double[blocks]; var bareFrame = new double[blocks];
            var ourSubmit = new double[blocks]; var bareSubmit = new double[blocks];
            // Milliseconds per timestamp tick. At 10,000,000 ticks a second this is 0.0001, so a
            // block of 400,000 ticks is 40 ms, or 2 ms for each of its 20 frames.
            double tick = 1000.0 / Stopwatch.Frequency;
            // Alternating the sides block by block lets a slow drift in the machine's speed fall
            // on both, rather than on whichever ran last.
            for (int b = 0; b < blocks; b++)
            {
                long submit = 0, t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBlock; i++) submit += DrawOurs(host, renderer, cam, box);
                ourFrame[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;
                ourSubmit[b] = submit * tick / perBlock;

                submit = 0; t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBlock; i++) submit += bare.Draw(renderer.Atlas.Texture);
                bareFrame[b] = (Stopwatch.GetTimestamp() - t0) * tick / perBlock;
                bareSubmit[b] = submit * tick / perBlock;
            }
            // Each value is already a mean over 20 frames, and the median then keeps a few
            // disturbed blocks from moving the result. The printed ratios are ratios of these
            // medians.
            double of = Median(ourFrame), bf = Median(bareFrame), os = Median(ourSubmit), bs = Median(bareSubmit);
            Console.WriteLine($"  {Sprites} sprites, {renderer.Atlas.SpriteCount} pictures in one {renderer.Atlas.Width}x{renderer.Atlas.Height} atlas, {Width}x{Height}");
            Console.WriteLine($"  whole frame (to the buffer swap): ours {of:0.000} ms, bare DrawTexturePro loop {bf:0.000} ms median; ratio {of / bf:0.00}x (target <= 1.25x)");
            Console.WriteLine($"  submitting the quads (CPU side):   ours {os:0.000} ms, bare {bs:0.000} ms median; ratio {os / bs:0.00}x");

            int frames = quick ? 500 : 2000;
            int gen0 = GC.CollectionCount(0);
            // Counts this thread's allocations only, whereas the collection count covers the whole
            // process. The total is taken before the result line is formatted, so that text is not
            // included.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) DrawOurs(host, renderer, cam, box);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"  drawing after warm-up: {(double)allocated / frames:0.##} B allocated per frame over {frames} frames, {GC.CollectionCount(0) - gen0} gen-0 collections (target 0)");
        }
        finally
        {
            // The using declarations in the try block have been disposed by now, so the renderer
            // is released while the window still exists.
            Raylib.CloseWindow();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>One frame of our drawing; returns the ticks spent before the buffer swap.</summary>
    private static long DrawOurs(HeadlessHost host, RaylibRenderer renderer, OrthoCamera cam, in PictureBox box)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        renderer.DrawSprites(host.Scene, cam, box);
        // Flushes the quads still waiting in Raylib's batch. Without it they would go out inside
        // EndDrawing, after the clock is read, and the submit time would come out too low.
        Rlgl.DrawRenderBatchActive();
        long submit = Stopwatch.GetTimestamp() - t0;
        Raylib.EndDrawing();
        return submit;
    }

    internal static double Median(double[] values)
    {
        // Sorts a copy, so the caller's block order is kept. With an even count the two middle
        // values are averaged: for 10 blocks, those at indices 4 and 5. The array must not be
        // empty.
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        int n = copy.Length;
        return n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) / 2;
    }

    /// <summary>
    /// The same sprites drawn the bare way: a list of what to draw (the renderers, with their atlas regions, in the
    /// drawing order ours found), and every frame each quad computed from its object's placement, size and colour
    /// and drawn with one DrawTexturePro call from one texture.
    /// </summary>
    internal sealed class BareQuads
    {
        /// <summary>
        /// Runs parallel to _src: entry i of both describes the same quad, in drawing order.
        /// </summary>
        private SpriteRenderer[] _items = [];
        private Rectangle[] _src = [];
        /// <summary>
        /// Taken once in From, so a later camera move or size change needs a new BareQuads, while
        /// the objects' own placements are read live in DrawQuads.
        /// </summary>
        private WorldToWindow _view;

        public static BareQuads From(Scene scene, RaylibAtlas atlas, in PictureBox box, OrthoCamera cam)
        {
            var q = new SpriteQueue();
            q.Collect(scene);
            var b = new BareQuads
            {
                _items = new SpriteRenderer[q.Count],
                _src = new Rectangle[q.Count],
                _view = WorldToWindow.For(box, cam.Transform.WorldPosition, cam.OrthographicSize),
            };
            for (int i = 0; i < q.Count; i++)
            {
                // The region is looked up once here, so the timed loop does no atlas lookups.
                var reg = atlas.Region(q[i].Sprite!);
                b._items[i] = q[i];
                b._src[i] = new Rectangle(reg.X, reg.Y, reg.W, reg.H);
            }
            return b;
        }

        /// <summary>One frame; returns the ticks spent before the buffer swap.</summary>
        public long Draw(Texture2D texture)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            DrawQuads(texture);
            // The same flush as on our side, so both submit times cover the same work.
            Rlgl.DrawRenderBatchActive();
            long submit = Stopwatch.GetTimestamp() - t0;
            Raylib.EndDrawing();
            return submit;
        }

        /// <summary>The quads alone, inside a frame someone else begins and ends.</summary>
        public void DrawQuads(Texture2D texture)
        {
            var view = _view;
            for (int i = 0; i < _items.Length; i++)
            {
                var r = _items[i];
                var t = r.Transform;
                var size = r.Sprite!.WorldSize;
                var scale = t.LossyScale;
                var p = t.WorldPosition;
                float w = size.X * scale.X * view.K, h = size.Y * scale.Y * view.K;
                var c = view.Apply(p.X, p.Y);
                var col = r.Colour;
                // Channels are expected from 0 to 1, and the cast truncates: 0.5 becomes 127 and 1
                // becomes 255.
                var tint = new Color((byte)(col.R * 255), (byte)(col.G * 255), (byte)(col.B * 255), (byte)(col.A * 255));
                // The origin of half the size puts the quad's centre at c and makes it turn about
                // that centre. Raylib turns clockwise on screen for positive angles, hence the
                // negated world rotation.
                Raylib.DrawTexturePro(texture, _src[i], new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), -t.WorldRotation, tint);
            }
        }
    }
}
