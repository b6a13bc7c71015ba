namespace Kestrelbane.Runtime;

/// <summary>Where a measured block of text goes inside a window rectangle (y down), and how big it may be.</summary>
internal static class TextLayout
{
    /// <summary>The top-left corner of text of the given size aligned in the area.</summary>
    public static Vec2 Place(Rect area, float textWidth, float textHeight, TextAlign align, TextVerticalAlign verticalAlign)
    {
        float x = align switch
        {
            TextAlign.Left => area.X,
            TextAlign.Right => area.X + area.Width - textWidth,
            _ => area.X + (area.Width - textWidth) * 0.5f,
        };
        float y = verticalAlign switch
        {
            TextVerticalAlign.Top => area.Y,
            TextVerticalAlign.Bottom => area.Y + area.Height - textHeight,
            _ => area.Y + (area.Height - textHeight) * 0.5f,
        };
        // Whole pixels keep glyphs sharp.
        return new Vec2(MathF.Round(x), MathF.Round(y));
    }

    /// <summary>
    /// The font size to draw at: the wanted size, shrunk so that text wider than its area still fits
    /// (never below a readable minimum). <paramref name="widthAtSize"/> is the text's width at <paramref name="size"/>.
    /// </summary>
    public static float FitSize(float size, float widthAtSize, float areaWidth, float minimum = 8)
    {
        if (size <= 0) return 0;
        if (widthAtSize <= areaWidth || widthAtSize <= 0 || areaWidth <= 0) return size;
        return MathF.Max(MathF.Min(size, minimum), size * areaWidth / widthAtSize);
    }
}
