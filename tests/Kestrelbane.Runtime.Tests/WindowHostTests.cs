using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>A test that needs a real window: skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Skip = reason;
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
            Assert.Contains("--headless", reason);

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
        Assert.False(host.TakeScreenshot(shot + ".after"));
    }
}
