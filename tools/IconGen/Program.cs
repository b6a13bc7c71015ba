using Kestrelbane.Tools;

namespace Kestrelbane.IconGen;

/// <summary>
/// Draws the menu icons as white shapes on a transparent ground (the panels tint them) and writes them
/// as PNG files into src/Kestrelbane/Resources/UiSprites. Shapes are signed distance fields in a square
/// from -1 to 1, y up; the edge is anti-aliased over one pixel. The output is the same on every run.
/// Usage: dotnet run --project tools/IconGen [-- output-directory]
/// With --app-icon, it draws the game's own icon instead: PNG files at the sizes desktops use
/// (kestrelbane-16.png to kestrelbane-512.png), a Windows kestrelbane.ico and a macOS kestrelbane.icns.
/// Usage: dotnet run --project tools/IconGen -- --app-icon output-directory
/// </summary>
public static class Program
{
    private const int Size = 160;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--app-icon")
        {
            if (args.Length != 2) { Console.Error.WriteLine("usage: IconGen --app-icon output-directory"); return 2; }
            foreach (var path in AppIcon.WriteAll(args[1])) Console.WriteLine(path);
            return 0;
        }
        string outDir = args.Length > 0 ? args[0] : Path.Combine(RepoRoot.Find(), "src", "Kestrelbane", "Resources", "UiSprites");
        Directory.CreateDirectory(outDir);
        foreach (var (name, shape) in Icons.All())
        {
            var path = Path.Combine(outDir, name + ".png");
            File.WriteAllBytes(path, Kestrelbane.Tools.Png.Encode(Size, Size, Render(shape, Size)));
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
        yield return ("lock", (x, y) => Sdf.Union(
            Sdf.Cut(Sdf.Box(x, y, 0, -0.28, 0.56, 0.42, 0.10), Sdf.Union(Sdf.Circle(x, y, 0, -0.20, 0.12), Sdf.Box(x, y, 0, -0.40, 0.05, 0.14, 0.02))),
            Sdf.Arc(x, y, 0, 0.22, 0.32, 0.09, Math.PI / 2, Math.PI / 2),
            Sdf.Segment(x, y, -0.32, 0.22, -0.32, 0.02, 0.09), Sdf.Segment(x, y, 0.32, 0.22, 0.32, 0.02, 0.09)));
        yield return ("watch", (x, y) => Sdf.Union(
            Sdf.Cut(Math.Max(Sdf.Circle(x, y, 0, -0.42, 0.86), Sdf.Circle(x, y, 0, 0.42, 0.86)), Sdf.Circle(x, y, 0, 0, 0.32)),
            Sdf.Circle(x, y, 0, 0, 0.17)));
        yield return ("quit", (x, y) => Sdf.Union(
            Sdf.Arc(x, y, 0, -0.08, 0.54, 0.09, -Math.PI / 2, 2.45), Sdf.Segment(x, y, 0, 0.02, 0, 0.72, 0.09)));
        yield return ("emblem", (x, y) => Sdf.Union(
            Sdf.Polygon(x, y, (0, 0.92), (0.88, -0.30), (0.30, -0.12), (0, -0.80), (-0.30, -0.12), (-0.88, -0.30))));
    }

    private static double Speaker(double x, double y) =>
        Sdf.Polygon(x, y, (-0.78, 0.20), (-0.46, 0.20), (-0.06, 0.56), (-0.06, -0.56), (-0.46, -0.20), (-0.78, -0.20)) - 0.03;
}

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT chunk, no filtering.</summary>
/// <summary>
/// The game's icon: the player's plane, nose up, between incoming missiles, on a dark rounded square.
/// Every size is drawn from the shapes themselves (not scaled down), so small sizes stay crisp.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes of the hicolor icon theme and of most desktops' launchers and task bars.</summary>
    public static readonly int[] DesktopSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    // macOS icon types that hold PNG data, by size.
    private static readonly (string Type, int Size)[] IcnsTypes =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    public static IEnumerable<string> WriteAll(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var b) ? b : pngs[size] = Kestrelbane.Tools.Png.Encode(size, size, Render(size));
        foreach (int size in DesktopSizes)
        {
            string path = Path.Combine(outDir, $"kestrelbane-{size}.png");
            File.WriteAllBytes(path, Png(size));
            yield return path;
        }
        string ico = Path.Combine(outDir, "kestrelbane.ico");
        File.WriteAllBytes(ico, Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        yield return ico;
        string icns = Path.Combine(outDir, "kestrelbane.icns");
        File.WriteAllBytes(icns, Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size))).ToList()));
        yield return icns;
    }

    /// <summary>RGBA pixels, rows from the top.</summary>
    public static byte[] Render(int size)
    {
        var px = new byte[size * size * 4];
        double pixel = 2.0 / size;
        // Three samples a side per pixel at the small sizes, where one sample would make steps.
        int ss = size <= 64 ? 3 : 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        double u = -1 + (x + (sx + 0.5) / ss) * pixel, v = 1 - (y + (sy + 0.5) / ss) * pixel;
                        var (cr, cg, cb, ca) = Shade(u, v, pixel);
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                double n = ss * ss;
                if (a > 0) { px[i] = ToByte(r / a); px[i + 1] = ToByte(g / a); px[i + 2] = ToByte(b / a); }
                px[i + 3] = ToByte(a / n);
            }
        return px;
    }

    private static byte ToByte(double c) => (byte)Math.Round(Math.Clamp(c, 0, 1) * 255);

    private static double Cover(double d, double pixel) => Math.Clamp(0.5 - d / pixel, 0, 1);

    /// <summary>The colour (straight alpha) at a point, layer over layer.</summary>
    private static (double R, double G, double B, double A) Shade(double x, double y, double pixel)
    {
        // The ground: a rounded square, deep blue at the bottom to a lighter blue at the top.
        double ground = Cover(Sdf.Box(x, y, 0, 0, 0.94, 0.94, 0.24), pixel);
        if (ground <= 0) return (0, 0, 0, 0);
        double t = (y + 1) / 2;
        double r = 0.05 + 0.07 * t, g = 0.10 + 0.16 * t, b = 0.24 + 0.26 * t;

        // Missiles with their trails, coming in from the sides.
        foreach (var (mx, my, dx, dy, mr) in Missiles)
        {
            double trail = Sdf.Segment(x, y, mx, my, mx - dx, my - dy, mr * 0.45);
            Over(ref r, ref g, ref b, (1.0, 0.62, 0.25), 0.45 * Cover(trail, pixel));
            Over(ref r, ref g, ref b, (1.0, 0.55, 0.16), Cover(Sdf.Circle(x, y, mx, my, mr), pixel));
        }

        // The plane: a light edge, then its cyan body and a white canopy.
        double plane = Sdf.Polygon(x, y, Plane);
        Over(ref r, ref g, ref b, (0.86, 0.97, 1.0), Cover(plane - 0.035, pixel));
        Over(ref r, ref g, ref b, (0.20 + 0.25 * t, 0.72 + 0.14 * t, 0.98), Cover(plane + 0.02, pixel));
        Over(ref r, ref g, ref b, (1, 1, 1), Cover(Sdf.Box(x, y, 0, 0.22, 0.035, 0.13, 0.035), pixel));
        return (r, g, b, ground);
    }

    private static void Over(ref double r, ref double g, ref double b, (double R, double G, double B) c, double a)
    {
        r += (c.R - r) * a; g += (c.G - g) * a; b += (c.B - b) * a;
    }

    private static readonly (double X, double Y, double Dx, double Dy, double R)[] Missiles =
        [(-0.58, 0.50, -0.26, 0.10, 0.085), (0.60, 0.22, 0.28, 0.06, 0.075), (-0.64, -0.62, -0.22, -0.02, 0.065)];

    private static readonly (double X, double Y)[] Plane = Mirror(
        [(0, 0.70), (0.09, 0.46), (0.11, 0.12), (0.56, -0.22), (0.56, -0.36), (0.12, -0.24), (0.10, -0.44), (0.27, -0.60), (0.27, -0.70), (0, -0.62)]);

    /// <summary>The right half's outline, nose to tail, and its mirror back to the nose.</summary>
    private static (double X, double Y)[] Mirror((double X, double Y)[] right)
    {
        var all = new List<(double X, double Y)>(right);
        for (int i = right.Length - 2; i >= 1; i--) all.Add((-right[i].X, right[i].Y));
        return all.ToArray();
    }

    /// <summary>A Windows icon holding each size as a PNG image (read by Windows Vista and later).</summary>
    private static byte[] Ico(List<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0); w.Write((ushort)1); w.Write((ushort)32);
            w.Write((uint)png.Length); w.Write((uint)offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon file: "icns", its length, then typed PNG entries (all lengths big-endian).</summary>
    private static byte[] Icns(List<(string Type, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        uint total = 8 + (uint)images.Sum(i => 8 + i.Png.Length);
        ms.Write("icns"u8);
        WriteBE(ms, total);
        foreach (var (type, png) in images)
        {
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            WriteBE(ms, (uint)(8 + png.Length));
            ms.Write(png);
        }
        return ms.ToArray();
    }

    private static void WriteBE(Stream s, uint v) => s.Write([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
}
