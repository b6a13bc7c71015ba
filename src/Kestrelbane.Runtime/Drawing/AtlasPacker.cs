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

    /// <summary>The next page after a full one: the shorter side doubled (the width when both are equal), at most <paramref name="maxSide"/>.</summary>
    public static (int Width, int Height) Larger(int width, int height, int maxSide) =>
        height < width ? (width, Math.Min(maxSide, height * 2)) : (Math.Min(maxSide, width * 2), height);
}
