/*
 * Turns shapes described by formulas into RGBA bytes for the sprite pictures. The shape factories
 * return functions that give a signed distance at a point, and a fill samples such a function
 * across the pixel grid, turns the hits into coverage and blends the colour into a shared float
 * buffer. Later fills lie over earlier ones, so the order of calls decides what shows. The buffer
 * starts fully transparent, and the byte conversion reads it without changing it, so painting can
 * go on afterwards.
 */
namespace Kestrelbane.SpriteGen;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A)
{
    public static readonly Rgba White = new(1, 1, 1, 1);

    public static Rgba FromRgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);

    public Rgba Scale(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);
    /// <summary>
    /// Keeps this colour's own alpha; Lerp alone would blend the alphas too.
    /// </summary>
    public Rgba Mix(Rgba o, float t) => Lerp(this, o, t) with { A = A };
    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Signed distance functions over (u, v) in 0..1: negative inside.</summary>
public static class Shapes
{
    public static Func<float, float, float> RoundedRect(float cx, float cy, float hx, float hy, float r) => (u, v) =>
    {
        // The radius lies within the half sizes hx and hy, so rounding doesn't enlarge the box.
        // With centre 0.5, hx = hy = 0.5 and r = 0.1, the point (1, 0.5) gives qx = 0.1 and qy =
        // -0.4, hence distance 0: exactly on the edge.
        float qx = MathF.Abs(u - cx) - hx + r, qy = MathF.Abs(v - cy) - hy + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    public static Func<float, float, float> Circle(float cx, float cy, float r) =>
        (u, v) => MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy)) - r;

    /// <summary>An approximate distance for an ellipse (good enough for a soft edge).</summary>
    public static Func<float, float, float> Ellipse(float cx, float cy, float rx, float ry) => (u, v) =>
    {
        float dx = (u - cx) / rx, dy = (v - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1) * MathF.Min(rx, ry);
    };

    public static Func<float, float, float> Segment(float ax, float ay, float bx, float by, float halfWidth) => (u, v) =>
        DistToSegment(u, v, ax, ay, bx, by) - halfWidth;

    public static Func<float, float, float> Polygon((float X, float Y)[] pts) => (u, v) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (xi, yi) = pts[i];
            var (xj, yj) = pts[j];
            d = MathF.Min(d, DistToSegment(u, v, xi, yi, xj, yj));
            // Even-odd test: each edge crossed by a ray towards greater u flips the state. The
            // first condition also rules out yi == yj, so the division can't be by zero.
            if ((yi > v) != (yj > v) && u < (xj - xi) * (v - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside ? -d : d;
    };

    private static float DistToSegment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        // Clamping t keeps the nearest point between the ends, which gives segments round caps.
        // The ends must differ, since their squared distance is the divisor.
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
}

/// <summary>A picture being painted: shapes are laid over it with 4 × 4 supersampled edges.</summary>
public sealed class Canvas(int width, int height)
{
    private const int Sub = 4;
    private readonly float[] _px = new float[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Paints where the distance function is negative, with the colour function's colour, over what is there.</summary>
    public void Fill(Func<float, float, float> sdf, Func<float, float, Rgba> colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Sub) / Width, v = (y + (sy + 0.5f) / Sub) / Height;
                        if (sdf(u, v) < 0) hits++;
                    }
                if (hits == 0) continue;
                float cover = hits / (float)(Sub * Sub);
                // The colour is taken once, at the pixel's centre, which may lie outside the shape
                // on an edge pixel.
                var c = colour((x + 0.5f) / Width, (y + 0.5f) / Height);
                Blend(x, y, c, c.A * cover);
            }
    }

    private void Blend(int x, int y, Rgba c, float a)
    {
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        // Source-over with straight alpha: 0.5 over 0.5 gives 0.75, with the new colour weighing
        // two thirds. The division below undoes the alpha weighting, hence the exit at zero.
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        _px[i] = (c.R * a + _px[i] * da * (1 - a)) / oa;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / oa;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / oa;
        _px[i + 3] = oa;
    }

    public byte[] ToBytes()
    {
        var b = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++) b[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        // Fully transparent pixels carry no colour (keeps files identical and edges clean when filtered).
        for (int i = 0; i < b.Length; i += 4) if (b[i + 3] == 0) b[i] = b[i + 1] = b[i + 2] = 0;
        return b;
    }
}
