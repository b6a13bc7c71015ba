using System.IO.Compression;
using Kestrelbane.Tools;

namespace Kestrelbane.IconGen;

/// <summary>
/// Draws the menu icons as white shapes on a transparent ground (the panels tint them) and writes them
/// as PNG files into src/Kestrelbane/Resources/UiSprites. Shapes are signed distance fields in a square
/// from -1 to 1, y up; the edge is anti-aliased over one pixel. The output is the same on every run.
/// Usage: dotnet run --project tools/IconGen [-- output-directory]
/// </summary>
public static class Program
{
    private const int Size = 160;

    public static int Main(string[] args)
    {
        string outDir = args.Length > 0 ? args[0] : Path.Combine(RepoRoot.Find(), "src", "Kestrelbane", "Resources", "UiSprites");
        Directory.CreateDirectory(outDir);
        foreach (var (name, shape) in Icons.All())
        {
            var path = Path.Combine(outDir, name + ".png");
            File.WriteAllBytes(path, Png.Encode(Render(shape, Size), Size, Size));
            Console.WriteLine(path);
        }
        return 0;
    }

    /// <summary>RGBA pixels, rows from the top; white, with the coverage of the shape as alpha.</summary>
    private static byte[] Render(Func<double, double, double> sdf, int size)
    {
        var px = new byte[size * size * 4];
        double pixel = 2.0 / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double u = -1 + (x + 0.5) * pixel, v = 1 - (y + 0.5) * pixel;
                double d = sdf(u, v) / pixel;
                double a = Math.Clamp(0.5 - d, 0, 1);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Round(a * 255);
            }
        return px;
    }
}

/// <summary>Signed distance primitives (negative inside).</summary>
internal static class Sdf
{
    public static double Circle(double x, double y, double cx, double cy, double r) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static double Box(double x, double y, double cx, double cy, double hw, double hh, double radius)
    {
        double qx = Math.Abs(x - cx) - hw + radius, qy = Math.Abs(y - cy) - hh + radius;
        double ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
        return Math.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    /// <summary>A stroke from (ax, ay) to (bx, by) with round ends, half-thickness t.</summary>
    public static double Segment(double x, double y, double ax, double ay, double bx, double by, double t)
    {
        double px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        double h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        double ex = px - dx * h, ey = py - dy * h;
        return Math.Sqrt(ex * ex + ey * ey) - t;
    }

    /// <summary>A polyline stroke through the points.</summary>
    public static double Stroke(double x, double y, double t, params (double X, double Y)[] pts)
    {
        double d = double.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = Math.Min(d, Segment(x, y, pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y, t));
        return d;
    }

    /// <summary>A filled polygon (any simple polygon).</summary>
    public static double Polygon(double x, double y, params (double X, double Y)[] v)
    {
        double d = (x - v[0].X) * (x - v[0].X) + (y - v[0].Y) * (y - v[0].Y);
        double s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            double ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            double wx = x - v[i].X, wy = y - v[i].Y;
            double h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0, 1);
            double bx = wx - ex * h, by = wy - ey * h;
            d = Math.Min(d, bx * bx + by * by);
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * Math.Sqrt(d);
    }

    /// <summary>
    /// An arc of radius r and half-thickness t around (cx, cy), centred on the direction <paramref name="dir"/>
    /// (radians) and spanning ±<paramref name="half"/> radians, with round ends.
    /// </summary>
    public static double Arc(double x, double y, double cx, double cy, double r, double t, double dir, double half)
    {
        // rotate so that the arc's middle points along +y
        double px = x - cx, py = y - cy;
        double rot = Math.PI / 2 - dir;
        double qx = px * Math.Cos(rot) - py * Math.Sin(rot), qy = px * Math.Sin(rot) + py * Math.Cos(rot);
        qx = Math.Abs(qx);
        double sx = Math.Sin(half), sy = Math.Cos(half);
        double d = sy * qx > sx * qy
            ? Math.Sqrt((qx - sx * r) * (qx - sx * r) + (qy - sy * r) * (qy - sy * r))
            : Math.Abs(Math.Sqrt(qx * qx + qy * qy) - r);
        return d - t;
    }

    public static double Union(params double[] d) { double m = d[0]; for (int i = 1; i < d.Length; i++) m = Math.Min(m, d[i]); return m; }
    public static double Cut(double a, double b) => Math.Max(a, -b);

    public static (double X, double Y)[] Star(double cx, double cy, double outer, double inner)
    {
        var pts = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            double r = i % 2 == 0 ? outer : inner;
            double a = Math.PI / 2 + i * Math.PI / 5;
            pts[i] = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        }
        return pts;
    }
}

internal static class Icons
{
    private const double T = 0.11; // stroke half-thickness of line icons

    public static IEnumerable<(string Name, Func<double, double, double> Shape)> All()
    {
        yield return ("pause", (x, y) => Sdf.Union(Sdf.Box(x, y, -0.30, 0, 0.14, 0.58, 0.07), Sdf.Box(x, y, 0.30, 0, 0.14, 0.58, 0.07)));
        yield return ("sound_on", (x, y) => Sdf.Union(Speaker(x, y),
            Sdf.Arc(x, y, -0.05, 0, 0.42, 0.075, 0, 0.75), Sdf.Arc(x, y, -0.05, 0, 0.70, 0.075, 0, 0.80)));
        yield return ("sound_off", (x, y) => Sdf.Union(Speaker(x, y),
            Sdf.Segment(x, y, 0.36, 0.26, 0.84, -0.26, 0.08), Sdf.Segment(x, y, 0.36, -0.26, 0.84, 0.26, 0.08)));
        yield return ("arrow_left", (x, y) => Sdf.Stroke(x, y, T + 0.02, (0.22, 0.55), (-0.30, 0), (0.22, -0.55)));
        yield return ("arrow_right", (x, y) => Sdf.Stroke(x, y, T + 0.02, (-0.22, 0.55), (0.30, 0), (-0.22, -0.55)));
        yield return ("arrow_left2", (x, y) => Sdf.Union(Sdf.Stroke(x, y, T, (0.02, 0.52), (-0.48, 0), (0.02, -0.52)),
            Sdf.Stroke(x, y, T, (0.50, 0.52), (0.0, 0), (0.50, -0.52))));
        yield return ("arrow_right2", (x, y) => Sdf.Union(Sdf.Stroke(x, y, T, (-0.02, 0.52), (0.48, 0), (-0.02, -0.52)),
            Sdf.Stroke(x, y, T, (-0.50, 0.52), (0.0, 0), (-0.50, -0.52))));
        yield return ("back", (x, y) => Sdf.Union(Sdf.Stroke(x, y, T, (0.05, 0.50), (-0.50, 0), (0.05, -0.50)), Sdf.Segment(x, y, -0.45, 0, 0.62, 0, T)));
        yield return ("home", (x, y) => Sdf.Union(
            Sdf.Cut(Sdf.Box(x, y, 0, -0.22, 0.46, 0.40, 0.06), Sdf.Box(x, y, 0, -0.40, 0.13, 0.24, 0.04)),
            Sdf.Polygon(x, y, (-0.70, 0.10), (0, 0.72), (0.70, 0.10))));
        yield return ("list", (x, y) => Sdf.Union(
            Sdf.Circle(x, y, -0.52, 0.42, 0.11), Sdf.Circle(x, y, -0.52, 0, 0.11), Sdf.Circle(x, y, -0.52, -0.42, 0.11),
            Sdf.Segment(x, y, -0.22, 0.42, 0.62, 0.42, 0.09), Sdf.Segment(x, y, -0.22, 0, 0.62, 0, 0.09), Sdf.Segment(x, y, -0.22, -0.42, 0.62, -0.42, 0.09)));
        yield return ("restart", (x, y) => Sdf.Union(
            Sdf.Arc(x, y, 0, 0, 0.50, 0.10, -Math.PI / 2 - 0.35, 2.45),
            Sdf.Polygon(x, y, (0.12, 0.84), (0.50, 0.50), (0.04, 0.28))));
        yield return ("play", (x, y) => Sdf.Polygon(x, y, (-0.36, 0.62), (0.62, 0), (-0.36, -0.62)) + 0.0);
        yield return ("next", (x, y) => Sdf.Union(Sdf.Polygon(x, y, (-0.52, 0.56), (0.28, 0), (-0.52, -0.56)), Sdf.Box(x, y, 0.46, 0, 0.11, 0.56, 0.04)));
        yield return ("skip", (x, y) => Sdf.Union(Sdf.Polygon(x, y, (-0.70, 0.50), (-0.02, 0), (-0.70, -0.50)),
            Sdf.Polygon(x, y, (-0.06, 0.50), (0.62, 0), (-0.06, -0.50)), Sdf.Box(x, y, 0.70, 0, 0.08, 0.50, 0.03)));
        yield return ("close", (x, y) => Sdf.Union(Sdf.Segment(x, y, -0.45, -0.45, 0.45, 0.45, T + 0.01), Sdf.Segment(x, y, -0.45, 0.45, 0.45, -0.45, T + 0.01)));
        yield return ("star", (x, y) => Sdf.Polygon(x, y, Sdf.Star(0, -0.04, 0.86, 0.38)) + 0.0);
        yield return ("star_empty", (x, y) => Math.Abs(Sdf.Polygon(x, y, Sdf.Star(0, -0.04, 0.80, 0.35))) - 0.06);
        yield return ("check", (x, y) => Sdf.Stroke(x, y, T + 0.02, (-0.55, 0.02), (-0.15, -0.40), (0.60, 0.45)));
        yield return ("marker", (x, y) => Sdf.Polygon(x, y, (-0.40, 0.55), (0.50, 0), (-0.40, -0.55)) - 0.04);
        yield return ("link_social", (x, y) => Sdf.Cut(
            Sdf.Union(Sdf.Box(x, y, 0, 0.12, 0.72, 0.50, 0.22), Sdf.Polygon(x, y, (-0.42, -0.30), (-0.10, -0.30), (-0.48, -0.72))),
            Sdf.Union(Sdf.Circle(x, y, -0.34, 0.12, 0.10), Sdf.Circle(x, y, 0, 0.12, 0.10), Sdf.Circle(x, y, 0.34, 0.12, 0.10))));
        yield return ("link_video", (x, y) => Sdf.Cut(Sdf.Box(x, y, 0, 0, 0.80, 0.56, 0.20),
            Sdf.Polygon(x, y, (-0.20, 0.28), (0.32, 0), (-0.20, -0.28))));
        yield return ("link_games", (x, y) => Sdf.Union(
            Sdf.Box(x, y, -0.33, 0.33, 0.26, 0.26, 0.08), Sdf.Box(x, y, 0.33, 0.33, 0.26, 0.26, 0.08),
            Sdf.Box(x, y, -0.33, -0.33, 0.26, 0.26, 0.08), Sdf.Circle(x, y, 0.33, -0.33, 0.27)));
        yield return ("link_review", (x, y) => Sdf.Union(
            Sdf.Polygon(x, y, (-0.62, -0.62), (-0.55, -0.30), (0.30, 0.55), (0.55, 0.30), (-0.30, -0.55)),
            Sdf.Polygon(x, y, (0.40, 0.66), (0.52, 0.78), (0.78, 0.52), (0.66, 0.40)),
            Sdf.Segment(x, y, -0.05, -0.70, 0.70, -0.70, 0.07)));
        yield return ("adfree", (x, y) => Sdf.Union(
            Math.Abs(Sdf.Circle(x, y, 0, 0, 0.66)) - 0.09,
            Sdf.Segment(x, y, 0, 0, 0, 0.42, 0.085), Sdf.Segment(x, y, 0, 0, 0.30, -0.16, 0.085)));
        yield return ("emblem", (x, y) => Sdf.Union(
            Sdf.Polygon(x, y, (0, 0.92), (0.88, -0.30), (0.30, -0.12), (0, -0.80), (-0.30, -0.12), (-0.88, -0.30))));
    }

    private static double Speaker(double x, double y) =>
        Sdf.Polygon(x, y, (-0.78, 0.20), (-0.46, 0.20), (-0.06, 0.56), (-0.06, -0.56), (-0.46, -0.20), (-0.78, -0.20)) - 0.03;
}

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT chunk, no filtering.</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++) Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        Buffer.BlockCopy(data, 0, td, 4, data.Length);
        s.Write(td);
        var crc = new byte[4];
        WriteBE(crc, 0, Crc(td));
        s.Write(crc);
    }

    private static void WriteBE(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
