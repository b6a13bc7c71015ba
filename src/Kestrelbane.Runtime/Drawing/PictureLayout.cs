namespace Kestrelbane.Runtime;

/// <summary>
/// Where the game's picture sits inside the window: the largest rectangle of the picture's aspect that
/// fits, centred, with black bars on the other two sides. Window coordinates are pixels from the window's
/// top-left corner, y down; picture coordinates are the game's screen pixels, origin bottom left, y up.
/// </summary>
internal readonly struct PictureBox : IEquatable<PictureBox>
{
    public readonly int X, Y, Width, Height;

    public PictureBox(int x, int y, int width, int height) { X = x; Y = y; Width = width; Height = height; }

    /// <summary>Fits a picture of the aspect <paramref name="aspectWidth"/>:<paramref name="aspectHeight"/> into the window.</summary>
    public static PictureBox Fit(int windowWidth, int windowHeight, int aspectWidth, int aspectHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new PictureBox(0, 0, 1, 1);
        if (aspectWidth <= 0 || aspectHeight <= 0) return new PictureBox(0, 0, windowWidth, windowHeight);
        int w, h;
        // Compare the aspects in integers so an exact fit stays exact.
        if ((long)windowWidth * aspectHeight <= (long)windowHeight * aspectWidth)
        {
            w = windowWidth;
            h = (int)Math.Round((double)windowWidth * aspectHeight / aspectWidth);
        }
        else
        {
            h = windowHeight;
            w = (int)Math.Round((double)windowHeight * aspectWidth / aspectHeight);
        }
        w = Math.Clamp(w, 1, windowWidth);
        h = Math.Clamp(h, 1, windowHeight);
        return new PictureBox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point (top-left origin) as a picture point (bottom-left origin). Points outside the picture stay outside.</summary>
    public Vec2 WindowToPicture(float windowX, float windowY) => new(windowX - X, Y + Height - windowY);

    public float PictureToWindowX(float x) => X + x;
    public float PictureToWindowY(float y) => Y + Height - y;

    /// <summary>A picture rectangle (lower-left corner, y up) as a window rectangle (top-left corner, y down).</summary>
    public Rect PictureToWindow(Rect r) => new(X + r.X, Y + Height - r.Y - r.Height, r.Width, r.Height);

    /// <summary>A picture rectangle given from the picture's top-left corner as a window rectangle.</summary>
    public Rect TopLeftToWindow(Rect r) => new(X + r.X, Y + r.Y, r.Width, r.Height);

    public bool Equals(PictureBox o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is PictureBox b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"{Width}x{Height}+{X}+{Y}";
}

/// <summary>The first window size: the picture size times the display's scale, shrunk to fit the monitor's work area.</summary>
internal static class WindowSizing
{
    public static (int Width, int Height) Initial(int pictureWidth, int pictureHeight, float dpiScale, int monitorWidth, int monitorHeight)
    {
        if (!(dpiScale > 0) || float.IsInfinity(dpiScale)) dpiScale = 1;
        double w = pictureWidth * dpiScale, h = pictureHeight * dpiScale;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            // Leave room for a title bar and a panel.
            double maxW = Math.Max(160, monitorWidth - 16), maxH = Math.Max(160, monitorHeight - 56);
            double k = Math.Min(1, Math.Min(maxW / w, maxH / h));
            w *= k;
            h *= k;
        }
        return (Math.Max(1, (int)Math.Round(w)), Math.Max(1, (int)Math.Round(h)));
    }
}
