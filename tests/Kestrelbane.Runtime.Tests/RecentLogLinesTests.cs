using Kestrelbane.Runtime;

namespace Kestrelbane.Runtime.Tests;

/// <summary>The log's latest lines, kept in a ring of characters.</summary>
public sealed class RecentLogLinesTests
{
    [Theory]
    [InlineData(10, 7)]      // a few short lines: all kept
    [InlineData(5000, 7)]    // more lines than it keeps: the last 2,000
    [InlineData(3000, 300)]  // long lines: as many of the last as fit, whole
    public void The_latest_lines_are_kept_whole_oldest_first(int lines, int length)
    {
        var kept = new RecentLogLines();
        var all = Enumerable.Range(0, lines).Select(i => i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture).PadRight(length, (char)('a' + i % 26))).ToList();
        foreach (var l in all) kept.Add(l);
        var got = kept.ToArray();
        Assert.NotEmpty(got);
        Assert.True(got.Length <= 2000);
        Assert.True(got.Sum(l => l.Length) <= 64 * 1024);
        Assert.Equal(all.TakeLast(got.Length), got);
        if (lines <= 2000 && lines * length <= 64 * 1024) Assert.Equal(lines, got.Length);
        else Assert.True(got.Length == 2000 || got.Sum(l => l.Length) + length > 64 * 1024, "it should keep as many of the last lines as fit");
    }

    [Fact]
    public void Keeping_a_line_makes_nothing_new()
    {
        var kept = new RecentLogLines();
        for (int i = 0; i < 3000; i++) kept.Add("state: PLAYING");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++) kept.Add("ads: 2026-06-01 12:00:35 : show banner ad1".AsSpan());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
