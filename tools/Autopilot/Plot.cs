/*
 * Draws into one in-memory pixel buffer that Chart creates, fills and hands to the PNG encoder.
 * Chart turns indexes and values into pixel positions, then paints the grid and its labels, the
 * axes and finally the data, and that order matters because a later pixel simply replaces an
 * earlier one. Each shape ends in Set, which drops what falls outside the picture, so the shapes
 * need no clipping of their own.
 */
namespace Kestrelbane.Autopilot;

/// <summary>A small line chart drawn pixel by pixel and written as a PNG: score along the play order, one line a mode.</summary>
public sealed class Plot
{
    private readonly int _w, _h;
    /// <summary>
    /// Four bytes a pixel in the order R, G, B, A, row after row from the top.
    /// </summary>
    private readonly byte[] _px;
    private const int Left = 56, Right = 16, Top = 16, Bottom = 40;

    public Plot(int width, int height)
    {
        _w = width;
        _h = height;
        _px = new byte[width * height * 4];
        Fill(0, 0, width, height, (18, 20, 28));
    }

    public static byte[] Chart(IReadOnlyList<(float[] Values, (byte R, byte G, byte B) Colour)> lines, float yMax)
    {
        var p = new Plot(960, 520);
        int x0 = Left, x1 = p._w - Right, y0 = p._h - Bottom, y1 = Top;
        // The longest line sets the horizontal scale, so a shorter one stops early. An empty list
        // makes Max throw.
        int count = lines.Max(l => l.Values.Length);
        // The lower bound of 1 avoids dividing by zero when there is a single value, which then
        // lands on the left axis.
        float X(float i) => x0 + (x1 - x0) * i / Math.Max(count - 1, 1);
        // Pixel rows grow downward, hence the subtraction: with yMax 100, 0 gives row 480, 50
        // gives 248 and 100 gives 16.
        float Y(float v) => y0 - (y0 - y1) * Math.Clamp(v, 0, yMax) / yMax;
        for (int v = 0; v <= (int)yMax; v += 20)
        {
            p.Fill(x0, (int)Y(v), x1 - x0, 1, (48, 52, 66));
            p.Text(v.ToString(System.Globalization.CultureInfo.InvariantCulture), x0 - 8, (int)Y(v) - 5, alignRight: true);
        }
        for (int i = 0; i < count; i += 8)
        {
            p.Fill((int)X(i), y1, 1, y0 - y1, (48, 52, 66));
            p.Text(i.ToString(System.Globalization.CultureInfo.InvariantCulture), (int)X(i) - 4, y0 + 10);
        }
        p.Text((count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (int)X(count - 1) - 8, y0 + 10);
        p.Fill(x0, y1, 1, y0 - y1, (150, 150, 160));
        p.Fill(x0, y0, x1 - x0, 1, (150, 150, 160));
        foreach (var (values, colour) in lines)
        {
            for (int i = 1; i < values.Length; i++) p.Line(X(i - 1), Y(values[i - 1]), X(i), Y(values[i]), colour);
            // A second pass, so the dots lie over their own line and a line of one value still
            // shows.
            for (int i = 0; i < values.Length; i++) p.Fill((int)X(i) - 2, (int)Y(values[i]) - 2, 5, 5, colour);
        }
        return Tools.Png.Encode(p._w, p._h, p._px);
    }

    private void Set(int x, int y, (byte R, byte G, byte B) c)
    {
        // A negative number cast to uint becomes huge, so one comparison rejects both ends.
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return;
        int i = (y * _w + x) * 4;
        _px[i] = c.R;
        _px[i + 1] = c.G;
        _px[i + 2] = c.B;
        _px[i + 3] = 255;
    }

    private void Fill(int x, int y, int w, int h, (byte R, byte G, byte B) c)
    {
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++) Set(i, j, c);
    }

    /// <summary>A line two pixels thick.</summary>
    private void Line(float ax, float ay, float bx, float by, (byte R, byte G, byte B) c)
    {
        // At least one step per pixel of the longer axis leaves no holes, and the added 1 keeps n
        // above zero when both ends coincide.
        int n = (int)MathF.Ceiling(MathF.Max(MathF.Abs(bx - ax), MathF.Abs(by - ay))) + 1;
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n;
            int x = (int)MathF.Round(ax + (bx - ax) * t), y = (int)MathF.Round(ay + (by - ay) * t);
            Set(x, y, c);
            Set(x + 1, y, c);
            Set(x, y + 1, c);
        }
    }

    // digits 3 × 5, drawn twice the size
    private static readonly string[] Digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    /// <summary>
    /// Each character takes 8 pixels, 6 for the glyph and 2 for the gap; one that is no digit
    /// leaves a blank.
    /// </summary>
    private void Text(string s, int x, int y, bool alignRight = false)
    {
        if (alignRight) x -= s.Length * 8;
        foreach (char ch in s)
        {
            if (ch is >= '0' and <= '9')
            {
                string g = Digits[ch - '0'];
                for (int r = 0; r < 5; r++)
                    for (int col = 0; col < 3; col++)
                        if (g[r * 3 + col] == '1') Fill(x + col * 2, y + r * 2, 2, 2, (200, 200, 210));
            }
            x += 8;
        }
    }
}
