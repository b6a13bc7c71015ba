namespace Kestrelbane.Runtime;

/// <summary>A window's place on the desktop: the top-left corner of its drawing area, its size in pixels, and whether it is maximised.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximised)
{
    /// <summary>The smallest window kept (smaller ones are taken for damaged values).</summary>
    public const int MinWidth = 90, MinHeight = 160;

    /// <summary>
    /// Whether the window fits wholly on one of the displays (each given by its top-left corner and size),
    /// with room for the window manager's title bar above it and no smaller than the smallest window kept.
    /// </summary>
    public bool FitsOn(IReadOnlyList<(int X, int Y, int Width, int Height)> displays)
    {
        if (Width < MinWidth || Height < MinHeight) return false;
        const int TitleBar = 24;
        foreach (var d in displays)
        {
            if (d.Width <= 0 || d.Height <= 0) continue;
            if (X >= d.X && Y - TitleBar >= d.Y && (long)X + Width <= (long)d.X + d.Width && (long)Y + Height <= (long)d.Y + d.Height)
                return true;
        }
        return false;
    }
}

/// <summary>
/// What the game asks of the window beyond its picture, and what the window host tells back: full screen
/// (F11 flips it too), the window's place at start and as it is now, and the key that takes a screenshot.
/// The headless host keeps the values and shows nothing.
/// </summary>
public static class DisplayControl
{
    private static HostContext C => HostContext.Current;

    /// <summary>Full screen (borderless, the size of the display) rather than a window; the window host follows it every frame.</summary>
    public static bool FullScreen { get => C.FullScreen; set => C.FullScreen = value; }

    /// <summary>Where the window should open (the game's remembered place); none opens it at the default place.</summary>
    public static WindowPlacement? StartPlacement { get => C.StartPlacement; set => C.StartPlacement = value; }

    /// <summary>The window's place as last seen while it was a window (not full screen, not minimised); none before a window opened.</summary>
    public static WindowPlacement? Placement { get => C.Placement; internal set => C.Placement = value; }

    /// <summary>The key that saves a screenshot of the picture into the data directory; none while the game takes every key itself (a key being bound).</summary>
    public static GameKey? ScreenshotKey { get => C.ScreenshotKey; set => C.ScreenshotKey = value; }
}
