using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrelbane.Runtime.Tests;

/// <summary>Small PNG files made for tests: eight bits a channel, unfiltered rows given whole.</summary>
internal static class TestPng
{
    /// <summary>A PNG of <paramref name="raw"/> (each row a filter byte and its pixels) with its image data cut into <paramref name="chunks"/> chunks.</summary>
    public static byte[] Make(int width, int height, byte colourType, byte[] raw, int chunks = 1)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        var data = packed.ToArray();
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = colourType;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        int step = (data.Length + chunks - 1) / chunks;
        for (int at = 0; at < data.Length; at += step) Chunk(png, "IDAT", data[at..Math.Min(data.Length, at + step)]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] body)
    {
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, body.Length);
        to.Write(n);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        to.Write(n);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
