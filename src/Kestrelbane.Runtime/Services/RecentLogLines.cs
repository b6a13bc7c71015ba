namespace Kestrelbane.Runtime;

/// <summary>
/// The log's latest lines, kept for error reports as their characters in one ring of fixed size, so keeping a
/// line makes nothing new: the oldest lines give way to the newest, whole lines at a time. Holds the last 2,000
/// lines, or fewer when they are long (128 KB of characters in all).
/// </summary>
internal sealed class RecentLogLines
{
    private const int MaxLines = 2000;
    private const int MaxChars = 64 * 1024;

    private readonly char[] _chars = new char[MaxChars];
    // each kept line's start in the ring and its length, oldest first from _first
    private readonly int[] _starts = new int[MaxLines];
    private readonly int[] _lengths = new int[MaxLines];
    private int _first, _count, _charCount;

    public int Count => _count;

    public void Add(ReadOnlySpan<char> line)
    {
        // a line longer than the whole ring keeps its end
        if (line.Length > MaxChars) line = line[^MaxChars..];
        while (_count > 0 && (_count == MaxLines || _charCount + line.Length > MaxChars)) DropOldest();
        int start = _count == 0 ? 0 : (_starts[Slot(_count - 1)] + _lengths[Slot(_count - 1)]) % MaxChars;
        if (_count == 0) _charCount = 0;
        int firstPart = Math.Min(line.Length, MaxChars - start);
        line[..firstPart].CopyTo(_chars.AsSpan(start));
        line[firstPart..].CopyTo(_chars);
        int slot = Slot(_count);
        _starts[slot] = start;
        _lengths[slot] = line.Length;
        _count++;
        _charCount += line.Length;
    }

    /// <summary>The kept lines, oldest first.</summary>
    public string[] ToArray()
    {
        var lines = new string[_count];
        for (int i = 0; i < _count; i++)
        {
            int slot = Slot(i), start = _starts[slot], length = _lengths[slot];
            int firstPart = Math.Min(length, MaxChars - start);
            lines[i] = string.Concat(_chars.AsSpan(start, firstPart), _chars.AsSpan(0, length - firstPart));
        }
        return lines;
    }

    private int Slot(int i) => (_first + i) % MaxLines;

    private void DropOldest()
    {
        _charCount -= _lengths[_first];
        _first = (_first + 1) % MaxLines;
        _count--;
    }
}
