using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrelbane.Runtime;

/// <summary>
/// Checks that a PNG file is whole before a sprite is made of it: the signature, every chunk's length
/// and checksum, a sane header, image data that inflates to the size the header promises, and the end
/// chunk. Sprites are small, so reading them whole once is cheap; the image data is inflated where it
/// stands in the file (copied together only when it comes in several chunks) and counted, not kept.
/// </summary>
internal static class PngCheck
{
    /// <summary>The largest side accepted.</summary>
    public const int MaxSide = 16384;

    /// <summary>Null when the file is a whole PNG (its size given); else where and what is wrong.</summary>
    public static (string Where, string Message)? Check(ReadOnlyMemory<byte> file, out int width, out int height)
    {
        width = height = 0;
        var png = file.Span;
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 8 || !png[..8].SequenceEqual(sig)) return ("signature", "not a PNG image");
        int pos = 8, chunks = 0;
        int bitDepth = 0, colourType = 0, interlace = 0;
        bool sawHeader = false, sawEnd = false;
        // The image data: where its one chunk stands in the file, or its chunks copied together.
        int dataStart = 0, dataLength = 0, dataChunks = 0;
        MemoryStream? joined = null;
        while (pos < png.Length && !sawEnd)
        {
            if (pos + 12 > png.Length) return ($"chunk {chunks}", "the file ends inside a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > png.Length) return ($"chunk {chunks}", "the file ends inside a chunk");
            var typeAndBody = png.Slice(pos + 4, 4 + (int)length);
            string type = System.Text.Encoding.Latin1.GetString(typeAndBody[..4]);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc(typeAndBody) != crc) return (Name(type, chunks), "checksum does not match (the file is damaged)");
            var body = typeAndBody[4..];
            if (chunks == 0 && type != "IHDR") return ("IHDR", "the image header is missing");
            switch (type)
            {
                case "IHDR":
                    if (length != 13 || sawHeader) return ("IHDR", "malformed image header");
                    sawHeader = true;
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    bitDepth = body[8];
                    colourType = body[9];
                    interlace = body[12];
                    if (width is < 1 or > MaxSide || height is < 1 or > MaxSide) return ("IHDR", $"size {width}x{height} is outside 1 to {MaxSide} pixels a side");
                    if (Channels(colourType) == 0 || !ValidDepth(colourType, bitDepth) || body[10] != 0 || body[11] != 0 || interlace > 1)
                        return ("IHDR", $"colour type {colourType} with bit depth {bitDepth} is not a PNG format");
                    break;
                case "IDAT":
                    if (dataChunks++ == 0) (dataStart, dataLength) = (pos + 8, (int)length);
                    else
                    {
                        if (joined == null) { joined = new MemoryStream(); joined.Write(png.Slice(dataStart, dataLength)); }
                        joined.Write(body);
                        dataLength += (int)length;
                    }
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + (int)length;
            chunks++;
        }
        if (!sawEnd) return ("IEND", "the end chunk is missing (the file is cut short)");
        if (dataLength == 0) return ("IDAT", "no image data");
        long expected = ExpectedBytes(width, height, bitDepth, Channels(colourType), interlace == 1);
        long got;
        try
        {
            if (joined != null) joined.Position = 0;
            using var data = joined ?? StreamOver(file.Slice(dataStart, dataLength));
            using var z = new ZLibStream(data, CompressionMode.Decompress);
            got = CountBytes(z, expected + 1);
        }
        catch (InvalidDataException) { return ("IDAT", "the image data cannot be inflated (the file is damaged)"); }
        if (got != expected) return ("IDAT", $"the image data holds {got} bytes, not the {expected} its size needs");
        return null;
    }

    private static string Name(string type, int index) => type.All(char.IsAsciiLetter) ? type : $"chunk {index}";

    // A read-only stream over bytes held in an array (a file read whole), or over a copy of them.
    private static MemoryStream StreamOver(ReadOnlyMemory<byte> bytes) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(bytes, out var a) ? new MemoryStream(a.Array!, a.Offset, a.Count, writable: false) : new MemoryStream(bytes.ToArray(), writable: false);

    private static long CountBytes(Stream s, long most)
    {
        Span<byte> buf = stackalloc byte[4096];
        long total = 0;
        int n;
        while (total < most && (n = s.Read(buf)) > 0) total += n;
        return total;
    }

    /// <summary>
    /// Samples per pixel; a palette image (3) stores one index, and 0 marks an unknown colour type.
    /// </summary>
    private static int Channels(int colourType) => colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };

    private static bool ValidDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        _ => depth is 8 or 16,
    };

    private static long ExpectedBytes(int w, int h, int depth, int channels, bool interlaced)
    {
        // Each row is one filter byte plus its bits rounded up to whole bytes: 10 pixels of 1 bit
        // take 1 + 2 = 3. An empty pass has no filter bytes either. The sum needs long:
        // 16384x16384 with four 16-bit channels comes to 2147500032, above int.MaxValue.
        static long Rows(long pw, long ph, int depth, int channels) => pw == 0 || ph == 0 ? 0 : ph * (1 + (pw * depth * channels + 7) / 8);
        if (!interlaced) return Rows(w, h, depth, channels);
        // Adam7: seven passes, each a smaller image with its own filter bytes.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        // Rounds up the pixels left after the pass's offset: at width 1, pass 0 gives (1 - 0 + 7)
        // / 8 = 1 and pass 1 gives (1 - 4 + 7) / 8 = 0.
        for (int p = 0; p < 7; p++)
            total += Rows((w - x0[p] + dx[p] - 1) / dx[p], (h - y0[p] + dy[p] - 1) / dy[p], depth, channels);
        return total;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);
}
