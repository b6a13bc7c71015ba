namespace Kestrelbane.Runtime;

/// <summary>
/// Packs rectangles into a page row by row ("shelves"). Adding is incremental, so sprites seen
/// later join the page without moving the earlier ones; when the page is full the caller repacks
/// everything into a bigger one, tallest first.
/// </summary>
internal sealed class ShelfPacker
{
    private int _x, _shelfY, _shelfHeight;

    public ShelfPacker(int width, int height) { Width = width; Height = height; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Finds room for a w×h rectangle; false when the page has none left.</summary>
    public bool TryAdd(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height) return false;
        if (_x + w > Width)
        {
            _shelfY += _shelfHeight;
            _x = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > Height) return false;
        x = _x;
        y = _shelfY;
        _x += w;
        if (h > _shelfHeight) _shelfHeight = h;
        return true;
    }

    /// <summary>
    /// Places pictures of the given sizes, each with <paramref name="pad"/> clear pixels on every side, tallest
    /// first on shelves, in the narrowest page of a power-of-two width that is no taller than it is wide (up to
    /// <paramref name="maxSide"/>); the page's height is what the shelves fill, rounded up to a multiple of 16
    /// so its first mipmap levels halve evenly. Returns the page's size and each picture's corner (inside its padding).
    /// </summary>
    public static (int Width, int Height, (int X, int Y)[] At) Tight(ReadOnlySpan<(int W, int H)> sizes, int pad, int maxSide = 8192)
    {
        var order = new int[sizes.Length];
        var heights = new int[sizes.Length];
        for (int i = 0; i < order.Length; i++) { order[i] = i; heights[i] = sizes[i].H; }
        // Tallest first; equal heights keep their order.
        Array.Sort(heights, order);
        Array.Reverse(order);
        Array.Reverse(heights);
        StableRuns(order, heights);
        var at = new (int X, int Y)[sizes.Length];
        for (int width = 64; ; width *= 2)
        {
            var shelves = new ShelfPacker(width, maxSide);
            int bottom = 0;
            bool fits = true;
            foreach (int i in order)
            {
                int w = sizes[i].W + 2 * pad, h = sizes[i].H + 2 * pad;
                if (!shelves.TryAdd(w, h, out int x, out int y)) { fits = false; break; }
                at[i] = (x + pad, y + pad);
                bottom = Math.Max(bottom, y + h);
            }
            int height = Math.Max(16, (bottom + 15) / 16 * 16);
            if ((fits && height <= width) || width >= maxSide) return (width, Math.Min(height, maxSide), at);
        }
    }

    // Array.Sort is not stable: within each run of equal heights the indices go back to ascending order.
    private static void StableRuns(int[] order, int[] heights)
    {
        for (int start = 0; start < order.Length;)
        {
            int end = start;
            while (end < order.Length && heights[end] == heights[start]) end++;
            Array.Sort(order, start, end - start);
            start = end;
        }
    }

    /// <summary>The next page after a full one: the shorter side doubled (the width when both are equal), at most <paramref name="maxSide"/>.</summary>
    public static (int Width, int Height) Larger(int width, int height, int maxSide) =>
        height < width ? (width, Math.Min(maxSide, height * 2)) : (Math.Min(maxSide, width * 2), height);
}
