using Raylib_cs;

namespace Kestrelbane.Runtime;

/// <summary>Reads single pixels of a PNG file (checks of screenshots); needs no window.</summary>
internal static class PngProbe
{
    /// <summary>The colour at (x, y) from the image's top-left corner; none when the file cannot be read or the point is outside.</summary>
    public static Colour? PixelAt(string file, int x, int y)
    {
        if (!File.Exists(file)) return null;
        var img = Raylib.LoadImage(file);
        try
        {
            if (!Raylib.IsImageValid(img) || x < 0 || y < 0 || x >= img.Width || y >= img.Height) return null;
            var c = Raylib.GetImageColor(img, x, y);
            return Colour.FromBytes(c.R, c.G, c.B, c.A);
        }
        finally
        {
            if (Raylib.IsImageValid(img)) Raylib.UnloadImage(img);
        }
    }
}
