using System.Runtime.CompilerServices;
using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>
/// A test that needs a real window: skipped where there is no display, and then its name says why (the
/// test run's summary lists skipped tests by name only).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerMemberName] string test = "")
    {
        if (WindowHost.DisplayAvailable(out string reason)) return;
        Skip = reason;
        DisplayName = $"{test} (skipped: {reason})";
    }
}

/// <summary>A table of cases that needs a real window: skipped, and named so, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerMemberName] string test = "")
    {
        if (WindowHost.DisplayAvailable(out string reason)) return;
        Skip = reason;
        DisplayName = $"{test} (skipped: {reason})";
    }
}

[Collection("host")]
public class WindowHostTests
{
    [Fact]
    public void Without_a_display_the_host_says_so_and_names_headless()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", "");
            Assert.False(WindowHost.DisplayAvailable(out string reason));
            // The reason names what is missing; the line that prints it names --headless, once.
            Assert.Contains("DISPLAY", reason);
            Assert.DoesNotContain("--headless", reason);

            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", "wayland-0");
            Assert.True(WindowHost.DisplayAvailable(out _));
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    /// <summary>
    /// The same picture whether the first frame runs in the window's loop or while the window opens; run
    /// early, it has started the scene before the loop, and the frame callback first comes for the second frame.
    /// A run of fixed frames (a recording, a script) keeps its first frame in the loop.
    /// </summary>
    [WindowTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_window_draws_the_scene_and_a_screenshot_holds_the_picture(bool firstFrameWhileWindowOpens, bool fixedFrames)
    {
        const string scene = """
            { "name": "T", "objects": [
              { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] },
              { "name": "Dot", "scale": [3, 3, 1], "components": [ { "type": "SpriteRenderer", "sprite": "S/dot", "colour": "#ff0000" } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 540, "referenceHeight": 960 } ], "children": [
                { "name": "Plate", "components": [ { "type": "PanelRect", "sizeOffset": [300, 120], "position": [0, -300] },
                  { "type": "PanelImage", "colour": "#3060ff", "cornerRadius": 20, "outlineWidth": 4 }, { "type": "TextLabel", "text": "PLAY" } ] } ] }
            ] }
            """;
        using var w = new TestWorld(scene, files: t => { Directory.CreateDirectory(Path.Combine(t.Root, "S")); File.WriteAllBytes(Path.Combine(t.Root, "S", "dot.png"), Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==")); });
        w.Host.Dispose();
        var options = w.Host.Options;
        options.Frames = 3;
        options.FirstFrameWhileWindowOpens = firstFrameWhileWindowOpens;
        options.FixedFrames = fixedFrames;
        string shot = Path.Combine(w.Root, "shots", "frame.png");
        bool taken = false;
        long firstCallback = -1;
        using var host = new WindowHost(options);
        int ranBefore = (int)host.FrameNumber;
        int code = host.Run(h =>
        {
            if (firstCallback < 0) firstCallback = h.FrameNumber;
            if (h.FrameNumber == 2) taken = h.TakeScreenshot(shot);
        });

        Assert.Equal(0, code);
        Assert.True(taken);
        Assert.Equal(firstFrameWhileWindowOpens && !fixedFrames ? (1, 1L) : (0, 0L), (ranBefore, firstCallback));
        Assert.Equal(3, host.FrameNumber);
        var header = File.ReadAllBytes(shot).AsSpan(0, 24);
        Assert.True(Sprite.TryReadPngSize(header, out int pw, out int ph));
        // The picture without the bars, at the size the game sees.
        Assert.Equal((ScreenInfo.Width, ScreenInfo.Height), (pw, ph));
        // The tinted sprite at the centre (three units of 96 pixels wide), the plate below it, the background at the corner.
        AssertNear(new Colour(1, 0, 0), PngProbe.PixelAt(shot, pw / 2 + 100, ph / 2 - 100));
        AssertNear(Colour.FromBytes(0x30, 0x60, 0xff), PngProbe.PixelAt(shot, pw / 2 - 130, ph / 2 + 300));
        AssertNear(new OrthoCamera().Background, PngProbe.PixelAt(shot, 3, 3));
        Assert.False(host.TakeScreenshot(shot + ".after"));
    }

    /// <summary>
    /// Sprites draw as themselves from the first atlas page (wider than high) and, once one more overflows it,
    /// from the larger page everything is packed again into.
    /// </summary>
    [WindowFact]
    public void Sprites_beyond_the_first_atlas_page_grow_it_and_draw_as_themselves()
    {
        // Three pictures of 1000x1000, each its colour above white: the first page is too small for one, so the
        // first picture's page is 2048x1024, which the second fills; the third, shown in a later frame, makes it grow.
        (string Name, uint Rgb, float X)[] sprites = [("red", 0xff0000, -2), ("green", 0x00ff00, 0), ("blue", 0x0000ff, 2)];
        string objects = string.Join(",", sprites.Select(s =>
            $$"""{ "name": "{{s.Name}}", "active": {{(s.Name == "blue" ? "false" : "true")}}, "position": [{{s.X}}, 0, 0], "components": [ { "type": "SpriteRenderer", "sprite": "S/{{s.Name}}" } ] }"""));
        string scene = $$"""{ "name": "T", "objects": [ { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] }, {{objects}} ] }""";
        using var w = new TestWorld(scene, files: t =>
        {
            Directory.CreateDirectory(Path.Combine(t.Root, "S"));
            foreach (var (name, rgb, _) in sprites) File.WriteAllBytes(Path.Combine(t.Root, "S", name + ".png"), TwoColourPng(1000, 1000, rgb, 0xffffff));
        });
        w.Host.Dispose();
        var options = w.Host.Options;
        options.Frames = 4;
        string first = Path.Combine(w.Root, "shots", "first.png"), grown = Path.Combine(w.Root, "shots", "grown.png");
        bool taken = false, takenGrown = false;
        using var host = new WindowHost(options);
        Assert.Equal(0, host.Run(h =>
        {
            if (h.FrameNumber == 1) taken = h.TakeScreenshot(first);
            if (h.FrameNumber == 2) h.Scene.FindByPath("blue")!.SetActive(true);
            if (h.FrameNumber == 3) takenGrown = h.TakeScreenshot(grown);
        }));

        Assert.True(taken && takenGrown);
        lock (w.LogLines) Assert.Contains(w.LogLines, l => l.Contains("sprite atlas: 3 sprites in 2048x2048", StringComparison.Ordinal));
        var header = File.ReadAllBytes(first).AsSpan(0, 24);
        Assert.True(Sprite.TryReadPngSize(header, out int pw, out int ph));
        // One unit is 96 pixels at 540x960: each sprite a quarter unit above and below its centre, two units apart;
        // the background where blue is not yet.
        foreach (var (name, rgb, x) in sprites)
        {
            var colour = Colour.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            int px = pw / 2 + (int)(x * 96);
            AssertNear(name == "blue" ? new OrthoCamera().Background : colour, PngProbe.PixelAt(first, px, ph / 2 - 24));
            AssertNear(name == "blue" ? new OrthoCamera().Background : Colour.White, PngProbe.PixelAt(first, px, ph / 2 + 24));
            AssertNear(colour, PngProbe.PixelAt(grown, px, ph / 2 - 24));
            AssertNear(Colour.White, PngProbe.PixelAt(grown, px, ph / 2 + 24));
        }
    }

    /// <summary>
    /// A picture at most half as tall as its canvas's reference holds every picture at half size in the page;
    /// a sprite still draws as itself, its two colours each where they belong.
    /// </summary>
    [WindowFact]
    public void A_picture_half_the_canvas_height_packs_the_pictures_at_half_size()
    {
        const string scene = """
            { "name": "T", "objects": [
              { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] },
              { "name": "Pic", "scale": [2, 2, 1], "components": [ { "type": "SpriteRenderer", "sprite": "S/pic" } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 1080, "referenceHeight": 1920 } ] }
            ] }
            """;
        using var w = new TestWorld(scene, files: t =>
        {
            Directory.CreateDirectory(Path.Combine(t.Root, "S"));
            File.WriteAllBytes(Path.Combine(t.Root, "S", "pic.png"), TwoColourPng(400, 400, 0xff0000, 0xffffff));
        });
        w.Host.Dispose();
        var options = w.Host.Options;
        options.Frames = 3;
        string shot = Path.Combine(w.Root, "shots", "half.png");
        bool taken = false;
        using var host = new WindowHost(options);
        Assert.Equal(0, host.Run(h => { if (h.FrameNumber == 2) taken = h.TakeScreenshot(shot); }));

        Assert.True(taken);
        Assert.Equal(960, ScreenInfo.Height);
        lock (w.LogLines) Assert.Contains(w.LogLines, l => l.Contains("pictures at half size", StringComparison.Ordinal));
        // Two units of 96 pixels: red above the middle, white below, the background beside it.
        AssertNear(new Colour(1, 0, 0), PngProbe.PixelAt(shot, 270, 480 - 48));
        AssertNear(Colour.White, PngProbe.PixelAt(shot, 270, 480 + 48));
        AssertNear(new OrthoCamera().Background, PngProbe.PixelAt(shot, 270 + 120, 480));
    }

    /// <summary>An opaque PNG: its top half of one colour, its bottom half of another.</summary>
    private static byte[] TwoColourPng(int width, int height, uint top, uint bottom)
    {
        var raw = new byte[(width * 3 + 1) * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int at = y * (width * 3 + 1) + 1 + x * 3;
                uint rgb = y < height / 2 ? top : bottom;
                (raw[at], raw[at + 1], raw[at + 2]) = ((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            }
        return TestPng.Make(width, height, 2, raw); // RGB
    }

    /// <summary>The window opens at the place the game remembers when it fits the display, and at the default place when it does not.</summary>
    [WindowFact]
    public void The_window_opens_where_it_was_left_when_that_fits_the_display()
    {
        const string scene = """{ "name": "T", "objects": [ { "name": "Main Camera", "position": [0,0,-10], "components": [ { "type": "OrthoCamera" } ] } ] }""";
        using var w = new TestWorld(scene);
        w.Host.Dispose();
        var options = w.Host.Options;
        options.Frames = 3;
        var place = new WindowPlacement(12, 40, 180, 320, false);
        using (var host = new WindowHost(options))
        {
            DisplayControl.StartPlacement = place;
            Assert.Equal(0, host.Run());
            Assert.Equal(place, DisplayControl.Placement);
        }
        using (var host = new WindowHost(options))
        {
            DisplayControl.StartPlacement = place with { X = 30000 };
            Assert.Equal(0, host.Run());
            Assert.NotEqual(30000, DisplayControl.Placement?.X);
        }
    }

    /// <summary>
    /// Parts run from 0 to 1, so a part may be off by 7 steps of 255 (0.027) but not by 8 (0.031).
    /// </summary>
    private static void AssertNear(Colour expected, Colour? actual)
    {
        Assert.NotNull(actual);
        var a = actual.Value;
        bool near = MathF.Abs(a.R - expected.R) < 0.03f && MathF.Abs(a.G - expected.G) < 0.03f && MathF.Abs(a.B - expected.B) < 0.03f;
        Assert.True(near, $"expected about ({expected.R:0.00}, {expected.G:0.00}, {expected.B:0.00}), found ({a.R:0.00}, {a.G:0.00}, {a.B:0.00})");
    }
}
