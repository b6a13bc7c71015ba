namespace Kestrelbane.Runtime;

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>The game's screen in pixels: the picture the game draws, letter-boxed inside the window.</summary>
public static class ScreenInfo
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;

    /// <summary>The display's current resolution.</summary>
    public static int DisplayWidth { get; internal set; } = 540;
    public static int DisplayHeight { get; internal set; } = 960;

    /// <summary>Insets of the unsafe border in pixels (left, top, right, bottom); zero on a desktop unless simulated.</summary>
    public static (int Left, int Top, int Right, int Bottom) SafeInsets { get; internal set; }

    /// <summary>The safe area: x, y, width, height in pixels, origin at the bottom left.</summary>
    public static Rect SafeArea
    {
        get
        {
            var (l, t, r, b) = SafeInsets;
            return new Rect(l, b, Math.Max(0, Width - l - r), Math.Max(0, Height - t - b));
        }
    }

    public static DeviceOrientation Orientation => Height >= Width ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;

    internal static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DisplayWidth = Width;
        DisplayHeight = Height;
    }

    internal static void Reset(int width, int height, (int, int, int, int) insets)
    {
        Set(width, height);
        SafeInsets = insets;
    }
}
