/*
 * Each run carries out one command, picked by the first argument. The two picture commands decode
 * a PNG with PngReader into RGBA bytes, recolour a copy for each entry in Simulations and write
 * PNGs back out. The colour command reads no file: it parses hex colours, passes them through the
 * same matrices and measures how far apart they end up in CIELAB. Pixels and single colours share
 * Apply, so a palette is judged by the arithmetic that draws the pictures. The exit code is 0 on
 * success, 1 when a colour is too close and 2 for wrong usage.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Kestrelbane.Tools;

namespace Kestrelbane.ColourCheck;

/// <summary>
/// Colour-vision checks for the missile palettes.
///   ColourCheck simulate PICTURE.png [OUT-FOLDER]   writes the picture as seen with protanopia,
///                                                 deuteranopia and tritanopia (PICTURE-protan.png, …)
///   ColourCheck sheet PICTURE.png OUT.png            the picture and its three simulations side by side
///   ColourCheck pairs BG PLANE NAME=RRGGBB…         the colour distance (CIE76 ΔE) of each threat colour
///                                                 from the background and the plane, seen normally and
///                                                 under each simulation; exit 1 when one is under 20
/// The simulations are the full-severity matrices of Machado, Oliveira and Fernandes (2009), applied to
/// linear RGB.
/// </summary>
public static class Program
{
    /// <summary>
    /// Each matrix is row by row: three weights for the new red, then green, then blue. Each row
    /// adds up to 1 within rounding, so greys stay grey. The order here is also the left-to-right
    /// order in the sheet, which its printed caption repeats.
    /// </summary>
    private static readonly (string Name, double[] M)[] Simulations =
    [
        ("protan", [0.152286, 1.052583, -0.204868, 0.114503, 0.786281, 0.099216, -0.003882, -0.048116, 1.051998]),
        ("deutan", [0.367322, 0.860646, -0.227968, 0.280085, 0.672501, 0.047413, -0.011820, 0.042940, 0.968881]),
        ("tritan", [1.255528, -0.076749, -0.178779, -0.078411, 0.930809, 0.147602, 0.004733, 0.691367, 0.303900]),
    ];

    /// <summary>Threat colours closer than this to the background or the plane are reported.</summary>
    private const double MinDistance = 20;

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "simulate") return Simulate(args[1], args.Length > 2 ? args[2] : null);
        if (args.Length == 3 && args[0] == "sheet") return Sheet(args[1], args[2]);
        if (args.Length >= 4 && args[0] == "pairs") return Pairs(args[1], args[2], args[3..]);
        Console.Error.WriteLine("usage: ColourCheck simulate PICTURE.png [OUT-FOLDER] | sheet PICTURE.png OUT.png | pairs BG PLANE NAME=RRGGBB…");
        return 2;
    }

    private static byte[] Seen(double[] m, byte[] rgba)
    {
        // Working on a clone keeps the source intact, since callers pass the same array in again
        // for the next matrix. The loop rewrites three bytes of each four, so alpha carries over
        // unchanged.
        var o = (byte[])rgba.Clone();
        for (int i = 0; i < o.Length; i += 4)
        {
            var (r, g, b) = Apply(m, o[i], o[i + 1], o[i + 2]);
            o[i] = r; o[i + 1] = g; o[i + 2] = b;
        }
        return o;
    }

    private static int Sheet(string path, string outFile)
    {
        var (w, h, rgba) = PngReader.Read(File.ReadAllBytes(path));
        const int Gap = 8;
        // Room for four views and three gaps: a picture 100 wide gives 424. The 4 must equal the
        // number of views, one plus the simulations. View v starts at column v * (w + Gap), so the
        // second starts at 108. Gap pixels are never written and stay zero, which is transparent.
        int sw = w * 4 + Gap * 3;
        var sheet = new byte[sw * h * 4];
        var views = new List<byte[]> { rgba };
        foreach (var (_, m) in Simulations) views.Add(Seen(m, rgba));
        for (int v = 0; v < views.Count; v++)
            for (int y = 0; y < h; y++)
                Buffer.BlockCopy(views[v], y * w * 4, sheet, (y * sw + v * (w + Gap)) * 4, w * 4);
        File.WriteAllBytes(outFile, Png.Encode(sw, h, sheet));
        Console.WriteLine(outFile + ": normal, protan, deutan, tritan");
        return 0;
    }

    private static int Simulate(string path, string? outDir)
    {
        var (w, h, rgba) = PngReader.Read(File.ReadAllBytes(path));
        // GetFullPath comes first because a bare file name has no directory part of its own; the
        // results then land beside the picture.
        outDir ??= Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(outDir);
        foreach (var (name, m) in Simulations)
        {
            var o = Seen(m, rgba);
            string file = Path.Combine(outDir, Path.GetFileNameWithoutExtension(path) + "-" + name + ".png");
            File.WriteAllBytes(file, Png.Encode(w, h, o));
            Console.WriteLine(file);
        }
        return 0;
    }

    private static int Pairs(string bg, string plane, string[] threats)
    {
        int close = 0;
        var views = new List<(string Name, double[]? M)> { ("normal", null) };
        foreach (var s in Simulations) views.Add((s.Name, s.M));
        Console.WriteLine("threat      view     ΔE to background  ΔE to plane");
        foreach (var t in threats)
        {
            string[] kv = t.Split('=');
            foreach (var (view, m) in views)
            {
                double dBg = Distance(See(m, Hex(kv[1])), See(m, Hex(bg)));
                double dPlane = Distance(See(m, Hex(kv[1])), See(m, Hex(plane)));
                // The test is strict, so a distance of exactly 20 passes. The count goes up once
                // per threat and view, even when both distances are short, so one colour can add
                // up to four.
                bool bad = dBg < MinDistance || dPlane < MinDistance;
                if (bad) close++;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kv[0],-11} {view,-8} {dBg,16:F1}  {dPlane,11:F1}{(bad ? "   < " + MinDistance : "")}"));
            }
        }
        Console.WriteLine(close == 0 ? "every threat colour is apart from the background and the plane in every view" : $"{close} pairs closer than {MinDistance}");
        return close == 0 ? 0 : 1;
    }

    private static (byte, byte, byte) Hex(string s)
    {
        // "#FF8000" and "FF8000" both give (255, 128, 0). Three-digit shorthand is not expanded:
        // "F80" is read as 000F80, giving (0, 15, 128).
        uint v = uint.Parse(s.TrimStart('#'), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static (byte, byte, byte) See(double[]? m, (byte R, byte G, byte B) c) => m == null ? c : Apply(m, c.R, c.G, c.B);

    private static (byte, byte, byte) Apply(double[] m, byte r8, byte g8, byte b8)
    {
        // The weights mix amounts of light, so the gamma curve is undone before the sums and put
        // back by ToByte.
        double r = ToLinear(r8), g = ToLinear(g8), b = ToLinear(b8);
        return (ToByte(m[0] * r + m[1] * g + m[2] * b), ToByte(m[3] * r + m[4] * g + m[5] * b), ToByte(m[6] * r + m[7] * g + m[8] * b));
    }

    private static double ToLinear(byte v)
    {
        double c = v / 255.0;
        // The sRGB curve is a straight line near black: bytes 0 to 10 take the first branch, 11
        // and up the power.
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static byte ToByte(double lin)
    {
        // Negative weights push sums out of range. Pure green under protan gives red 1.052583 and
        // blue -0.048116, which must become 255 and 0 before the cast to a byte.
        lin = Math.Clamp(lin, 0, 1);
        double c = lin <= 0.0031308 ? lin * 12.92 : 1.055 * Math.Pow(lin, 1 / 2.4) - 0.055;
        return (byte)Math.Round(c * 255);
    }

    /// <summary>CIE76: the straight distance in CIELAB (D65).</summary>
    private static double Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    private static (double, double, double) Lab((byte R, byte G, byte B) c)
    {
        double r = ToLinear(c.R), g = ToLinear(c.G), b = ToLinear(c.B);
        // Dividing by the D65 white point makes white come out near (1, 1, 1), hence lightness
        // about 100 with both colour axes about 0. Y needs no division because its weights add up
        // to 1.
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        // The cube root is too steep near zero, so a line replaces it below about 0.00886. F(0) is
        // 16/116, which makes black's lightness exactly 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }
}

/// <summary>A PNG reader for what the game writes: 8-bit RGB or RGBA, not interlaced, any row filter.</summary>
internal static class PngReader
{
    public static (int Width, int Height, byte[] Rgba) Read(byte[] file)
    {
        if (file.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(file) != 0x89504E470D0A1A0A) throw new InvalidDataException("not a PNG file");
        int at = 8, w = 0, h = 0, type = 0;
        // The compressed stream may be split over several IDAT chunks, so their data is joined
        // before unpacking.
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, which is not
        // verified here. Hence the step of 12 + len: a 13-byte IHDR at 8 puts the next chunk at
        // 33.
        while (at + 8 <= file.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            string kind = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, len);
            if (kind == "IHDR")
            {
                w = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                h = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                type = data[9];
                if (data[8] != 8 || (type != 2 && type != 6) || data[12] != 0) throw new InvalidDataException("only 8-bit RGB or RGBA, not interlaced");
            }
            else if (kind == "IDAT") idat.Write(data);
            else if (kind == "IEND") break;
            at += 12 + len;
        }
        int bpp = type == 6 ? 4 : 3, stride = w * bpp;
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by one byte naming its filter, hence stride + 1. ReadExactly throws
        // if the stream ends early.
        var raw = new byte[h * (stride + 1)];
        z.ReadExactly(raw);
        var rows = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                // Neighbours come from rows, which is already decoded, so the top-to-bottom,
                // left-to-right order matters. Here a is the same channel one pixel left, b the
                // byte above and c the one above left; outside the picture they count as 0.
                int a = x >= bpp ? rows[y * stride + x - bpp] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? rows[(y - 1) * stride + x - bpp] : 0;
                v += filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the sum modulo 256, as PNG filters require: 250 + 10 becomes 4.
                rows[y * stride + x] = (byte)v;
            }
        }
        var rgba = new byte[w * h * 4];
        // The source index moves by 3 or 4 bytes a pixel while the output always uses 4; RGB
        // pictures get full opacity.
        for (int i = 0, j = 0; i < w * h; i++, j += bpp)
        {
            rgba[i * 4] = rows[j]; rgba[i * 4 + 1] = rows[j + 1]; rgba[i * 4 + 2] = rows[j + 2];
            rgba[i * 4 + 3] = bpp == 4 ? rows[j + 3] : (byte)255;
        }
        return (w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c. With a = 10, b = 20, c = 10 the estimate is
        // 20, so b wins. Ties go to a, then b; the encoder uses the same order, so changing it
        // would corrupt pixels.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
