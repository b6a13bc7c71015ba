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

    [WindowFact]
    public void The_window_draws_the_scene_and_a_screenshot_holds_the_picture()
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
        string shot = Path.Combine(w.Root, "shots", "frame.png");
        bool taken = false;
        using var host = new WindowHost(options);
        int code = host.Run(h => { if (h.FrameNumber == 2) taken = h.TakeScreenshot(shot); });

        Assert.Equal(0, code);
        Assert.True(taken);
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

    private static void AssertNear(Colour expected, Colour? actual)
    {
        Assert.NotNull(actual);
        var a = actual.Value;
        bool near = MathF.Abs(a.R - expected.R) < 0.03f && MathF.Abs(a.G - expected.G) < 0.03f && MathF.Abs(a.B - expected.B) < 0.03f;
        Assert.True(near, $"expected about ({expected.R:0.00}, {expected.G:0.00}, {expected.B:0.00}), found ({a.R:0.00}, {a.G:0.00}, {a.B:0.00})");
    }
}
