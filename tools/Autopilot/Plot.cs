/*
 * Charts are painted into an in-memory pixel buffer and handed to the PNG encoder as bytes. Chart
 * sizes a canvas for its panels and has Panel paint them from the top down. Panel turns values
 * into pixel positions and draws through Line, Mark, Text and Fill, which all end in Set, where
 * clipping happens. Nothing is blended, so whatever is drawn later covers what was there, and the
 * order of calls in Panel decides what stays visible. Line also carries a dash phase from call to
 * call.
 */
namespace Kestrelbane.Autopilot;

/// <summary>How a line of the plot is drawn: its colour, its dash and its marker, so it reads without colour too.</summary>
public sealed record Series(string Name, float[] Values, (byte R, byte G, byte B) Colour, Dash Dash, Marker Marker);

public enum Dash { Solid, Dashed, Dotted }

public enum Marker { Circle, Square, Triangle }

/// <summary>
/// The report's plot drawn pixel by pixel and written as a PNG: panels of lines along the play order, each with
/// its title, axis titles, tick labels and a legend whose lines differ in dash and marker as well as colour.
/// </summary>
public sealed class Plot
{
    private readonly int _w, _h;
    /// <summary>
    /// Four bytes a pixel in the order red, green, blue, alpha, row after row from the top left.
    /// </summary>
    private readonly byte[] _px;
    /// <summary>
    /// Pixels kept clear around the plot area. PanelTop holds the title and, below it, the y title
    /// and legend; PanelBottom holds the tick labels and x title; Left leaves room for about four
    /// characters of a y label.
    /// </summary>
    private const int Left = 64, Right = 20, PanelTop = 70, PanelBottom = 52;
    private static readonly (byte, byte, byte) Ink = (220, 220, 228), Faint = (48, 52, 66), Axis = (150, 150, 160);

    public Plot(int width, int height)
    {
        _w = width;
        _h = height;
        _px = new byte[width * height * 4];
        // A new array is all zero, alpha included, so this fill also makes the background opaque.
        Fill(0, 0, width, height, (18, 20, 28));
    }

    /// <summary>One panel a (title, y-axis title, y maximum, y tick step, lines) entry, stacked top to bottom.</summary>
    public static byte[] Chart(IReadOnlyList<(string Title, string YTitle, float YMax, float YStep, IReadOnlyList<Series> Lines)> panels, string xTitle)
    {
        const int panelHeight = 330;
        // Two panels give a canvas 960 by 668: 330 for each and 8 spare rows at the bottom.
        var p = new Plot(960, panelHeight * panels.Count + 8);
        for (int k = 0; k < panels.Count; k++) p.Panel(k * panelHeight, panelHeight, panels[k].Title, panels[k].YTitle, panels[k].YMax, panels[k].YStep, panels[k].Lines, xTitle);
        return Tools.Png.Encode(p._w, p._h, p._px);
    }

    private void Panel(int top, int height, string title, string yTitle, float yMax, float yStep, IReadOnlyList<Series> lines, string xTitle)
    {
        int x0 = Left, x1 = _w - Right, y0 = top + height - PanelBottom, y1 = top + PanelTop;
        // The longest line sets the x axis, and a shorter one stops early. Max throws on an empty
        // list, so a panel needs at least one line.
        int count = lines.Max(l => l.Values.Length);
        // Spreads the indexes evenly from x0 to x1; with 48 values, index 0 lands at 64 and index
        // 47 at 940. The Max avoids dividing by zero when there is a single value, which then sits
        // on the left edge.
        float X(float i) => x0 + (x1 - x0) * i / Math.Max(count - 1, 1);
        // Pixel rows grow downwards, so larger values are subtracted from the bottom edge. Values
        // outside 0 to yMax are drawn on the border. With yMax 10, a value of 5 lies 104 rows
        // above y0, half of the 208. yMax is the divisor and must be above zero.
        float Y(float v) => y0 - (y0 - y1) * Math.Clamp(v, 0, yMax) / yMax;
        Text(title, 12, top + 8, Ink);
        Text(yTitle, 12, top + 30, Axis);
        // The small allowance keeps float rounding from dropping the tick at yMax. yStep must be
        // above zero, or the loop does not end.
        for (int s = 0; s * yStep <= yMax + 1e-4f; s++)
        {
            float v = s * yStep;
            Fill(x0, (int)Y(v), x1 - x0, 1, Faint);
            // Moving up 7 centres the 14-pixel-high text on its grid line. A step of 0.25 prints
            // 0.25 and 0.5, a step of 5 prints whole numbers.
            Text(v.ToString(yStep < 1 ? "0.0#" : "0", System.Globalization.CultureInfo.InvariantCulture), x0 - 6, (int)Y(v) - 7, Axis, alignRight: true);
        }
        for (int i = 0; i < count; i += 8)
        {
            Fill((int)X(i), y1, 1, y0 - y1, Faint);
            Text(i.ToString(System.Globalization.CultureInfo.InvariantCulture), (int)X(i) - 6, y0 + 6, Axis);
        }
        // Labels the last index, which steps of eight can miss: 48 values give 0 to 40, then 47.
        Text((count - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), (int)X(count - 1) - 12, y0 + 6, Axis);
        Text(xTitle, (x0 + x1) / 2, y0 + 28, Axis, centre: true);
        Fill(x0, y1, 1, y0 - y1, Axis);
        Fill(x0, y0, x1 - x0, 1, Axis);
        foreach (var s in lines)
        {
            for (int i = 1; i < s.Values.Length; i++) Line(X(i - 1), Y(s.Values[i - 1]), X(i), Y(s.Values[i]), s.Colour, s.Dash);
            for (int i = 0; i < s.Values.Length; i++) Mark((int)X(i), (int)Y(s.Values[i]), s.Colour, s.Marker);
        }
        // the legend, top right: a stretch of each line with its marker and name
        int lx = x1 - lines.Sum(l => 50 + l.Name.Length * 12 + 24) + 24, ly = top + 30;
        // An entry takes 50 pixels for sample and gap, 12 a character and 24 before the next.
        // These widths must match the sum that set lx, so that the last name ends at x1.
        foreach (var s in lines)
        {
            // Starts each sample at the beginning of its dash pattern, whatever length was drawn
            // before.
            _dashPhase = 0;
            Line(lx, ly + 7, lx + 40, ly + 7, s.Colour, s.Dash);
            Mark(lx + 20, ly + 7, s.Colour, s.Marker);
            Text(s.Name, lx + 50, ly, Ink);
            lx += 50 + s.Name.Length * 12 + 24;
        }
    }

    private void Set(int x, int y, (byte R, byte G, byte B) c)
    {
        // A negative number cast to uint becomes huge, so one comparison per axis rejects both
        // sides. Callers can therefore draw over the edge without checking.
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

    private void Mark(int x, int y, (byte, byte, byte) c, Marker m)
    {
        const int r = 4;
        for (int j = -r; j <= r; j++)
            for (int i = -r; i <= r; i++)
            {
                // Offsets run from -4 to 4. The circle is a ring between radius 2 and 4, the
                // square a border two pixels wide, and the triangle widens from one pixel at the
                // top to nine at the bottom.
                bool on = m switch
                {
                    Marker.Circle => i * i + j * j <= r * r && i * i + j * j >= (r - 2) * (r - 2),
                    Marker.Square => Math.Max(Math.Abs(i), Math.Abs(j)) == r || Math.Max(Math.Abs(i), Math.Abs(j)) == r - 1,
                    // a filled triangle, point up
                    _ => j >= -r && Math.Abs(i) <= (j + r) / 2,
                };
                if (on) Set(x + i, y + j, c);
            }
    }

    /// <summary>A line two pixels thick, solid, dashed (8 on, 5 off) or dotted (2 on, 4 off), measured along the line.</summary>
    private void Line(float ax, float ay, float bx, float by, (byte R, byte G, byte B) c, Dash dash)
    {
        float len = MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
        // One step more than the rounded-up length keeps steps under a pixel, so the line has no
        // gaps, and keeps n above zero when both ends coincide.
        int n = (int)MathF.Ceiling(len) + 1;
        for (int k = 0; k <= n; k++)
        {
            float t = k / (float)n, along = t * len + _dashPhase;
            bool on = dash switch
            {
                Dash.Dashed => along % 13 < 8,
                Dash.Dotted => along % 6 < 2,
                _ => true,
            };
            if (!on) continue;
            int x = (int)MathF.Round(ax + (bx - ax) * t), y = (int)MathF.Round(ay + (by - ay) * t);
            Set(x, y, c);
            Set(x + 1, y, c);
            Set(x, y + 1, c);
        }
        // Lets the dash pattern run on through the corners of a line made of many segments. 78 is
        // a multiple of both 13 and 6, so wrapping shifts neither pattern: 90 becomes 12, the same
        // place in both.
        _dashPhase = (_dashPhase + len) % 78;
    }

    private float _dashPhase;

    // a 5 × 7 font for the labels: capitals, digits and a few signs, drawn one pixel a dot
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "01110100011000111111100011000110001",
        ['B'] = "11110100011000111110100011000111110",
        ['C'] = "01110100011000010000100001000101110",
        ['D'] = "11110100011000110001100011000111110",
        ['E'] = "11111100001000011110100001000011111",
        ['F'] = "11111100001000011110100001000010000",
        ['G'] = "01110100011000010111100011000101111",
        ['H'] = "10001100011000111111100011000110001",
        ['I'] = "01110001000010000100001000010001110",
        ['J'] = "00111000100001000010000101001001100",
        ['K'] = "10001100101010011000101001001010001",
        ['L'] = "10000100001000010000100001000011111",
        ['M'] = "10001110111010110101100011000110001",
        ['N'] = "10001100011100110101100111000110001",
        ['O'] = "01110100011000110001100011000101110",
        ['P'] = "11110100011000111110100001000010000",
        ['Q'] = "01110100011000110001101011001001101",
        ['R'] = "11110100011000111110101001001010001",
        ['S'] = "01111100001000001110000010000111110",
        ['T'] = "11111001000010000100001000010000100",
        ['U'] = "10001100011000110001100011000101110",
        ['V'] = "10001100011000110001100010101000100",
        ['W'] = "10001100011000110101101011010101010",
        ['X'] = "10001100010101000100010101000110001",
        ['Y'] = "10001100010101000100001000010000100",
        ['Z'] = "11111000010001000100010001000011111",
        ['0'] = "01110100011001110101110011000101110",
        ['1'] = "00100011000010000100001000010001110",
        ['2'] = "01110100010000100010001000100011111",
        ['3'] = "11111000100010000010000011000101110",
        ['4'] = "00010001100101010010111110001000010",
        ['5'] = "11111100001111000001000011000101110",
        ['6'] = "00110010001000011110100011000101110",
        ['7'] = "11111000010001000100010000100001000",
        ['8'] = "01110100011000101110100011000101110",
        ['9'] = "01110100011000101111000010001001100",
        ['.'] = "00000000000000000000000000110001100",
        [','] = "00000000000000000000001100010001000",
        ['-'] = "00000000000000011111000000000000000",
        ['('] = "00010001000100001000010000010000010",
        [')'] = "01000001000001000010000100010001000",
        ['%'] = "11000110010001000100010000100110011",
        ['/'] = "00000000010001000100010001000000000",
        [':'] = "00000011000110000000011000110000000",
        ['×'] = "00000100010101000100010101000100000",
        ['='] = "00000000001111100000111110000000000",
    };

    private void Text(string s, int x, int y, (byte, byte, byte) c, bool alignRight = false, bool centre = false)
    {
        // The font has capitals only.
        s = s.ToUpperInvariant();
        const int scale = 2;
        if (alignRight) x -= s.Length * 6 * scale;
        if (centre) x -= s.Length * 3 * scale;
        foreach (char ch in s)
        {
            // A glyph is seven rows of five dots, read left to right from the top. A character
            // without one, such as a space, draws nothing but still takes its 12-pixel cell, which
            // keeps the width sums for alignment and legend true.
            if (Glyphs.TryGetValue(ch, out string? g))
                for (int r = 0; r < 7; r++)
                    for (int col = 0; col < 5; col++)
                        if (g[r * 5 + col] == '1') Fill(x + col * scale, y + r * scale, scale, scale, c);
            x += 6 * scale;
        }
    }
}
