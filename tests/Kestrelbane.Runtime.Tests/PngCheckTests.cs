namespace Kestrelbane.Runtime.Tests;

/// <summary>The whole-file check a sprite's PNG passes before it is used: its image data in one chunk or several.</summary>
public class PngCheckTests
{
    // A 5 x 3 gray picture (one byte a pixel, a filter byte a row), its image data cut into the given chunks;
    // short by some bytes when asked.
    private static byte[] Png(int chunks, int shortBy = 0)
    {
        const int w = 5, h = 3;
        var raw = new byte[(w + 1) * h - shortBy];
        for (int i = 0; i < raw.Length; i++) raw[i] = i % (w + 1) == 0 ? (byte)0 : (byte)(i * 7);
        return TestPng.Make(w, h, 0, raw, chunks); // gray
    }

    [Theory]
    [InlineData(1, 0, null)]
    [InlineData(2, 0, null)]
    [InlineData(3, 0, null)]
    [InlineData(1, 4, "the image data holds 14 bytes, not the 18 its size needs")]
    [InlineData(3, 4, "the image data holds 14 bytes, not the 18 its size needs")]
    public void The_image_data_is_inflated_and_counted_whether_in_one_chunk_or_several(int chunks, int shortBy, string? fault)
    {
        var png = Png(chunks, shortBy);
        var found = PngCheck.Check(png, out int w, out int h);
        Assert.Equal(fault, found?.Message);
        Assert.Equal((5, 3), (w, h));
        // the same bytes inside a larger buffer (a file read into part of one) check the same
        var inside = new byte[png.Length + 10];
        png.CopyTo(inside, 7);
        Assert.Equal(fault, PngCheck.Check(inside.AsMemory(7, png.Length), out _, out _)?.Message);
    }
}
