namespace Kestrelbane.Runtime;

public enum DeviceOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>The game's screen in pixels: the picture the game draws, letter-boxed inside the window.</summary>
public static class ScreenInfo
{
    private static HostContext C => HostContext.Current;

    public static int Width => C.ScreenWidth;
    public static int Height => C.ScreenHeight;

    /// <summary>The display's current resolution.</summary>
    public static int DisplayWidth { get => C.DisplayWidth; internal set => C.DisplayWidth = value; }
    public static int DisplayHeight { get => C.DisplayHeight; internal set => C.DisplayHeight = value; }

    /// <summary>Insets of the unsafe border in pixels (left, top, right, bottom); zero on a desktop unless simulated.</summary>
    public static (int Left, int Top, int Right, int Bottom) SafeInsets { get => C.SafeInsets; internal set => C.SafeInsets = value; }

    /// <summary>The safe area: x, y, width, height in pixels, origin at the bottom left.</summary>
    public static Rect SafeArea
    {
        get
        {
            var c = C;
            var (l, t, r, b) = c.SafeInsets;
            return new Rect(l, b, Math.Max(0, c.ScreenWidth - l - r), Math.Max(0, c.ScreenHeight - t - b));
        }
    }

    public static DeviceOrientation Orientation => Height >= Width ? DeviceOrientation.Portrait : DeviceOrientation.LandscapeLeft;

    internal static void Set(int width, int height) => Set(C, width, height);

    internal static void Set(HostContext c, int width, int height)
    {
        c.ScreenWidth = Math.Max(1, width);
        c.ScreenHeight = Math.Max(1, height);
        c.DisplayWidth = c.ScreenWidth;
        c.DisplayHeight = c.ScreenHeight;
    }
}
