/*
 * Checks the stats in three ways: encoding and decoding in memory, decoding damaged text, and
 * saving and loading through a file layer that can fail on demand. Sample gives the stats that
 * AssertSame later compares over all modes and levels. CutFiles stands in for the disk and throws
 * at the step named in CutAt, so a save can be broken off and the remaining files read again.
 * Tests that listen to the static log restore it when they end.
 */
using System.Text;
using Kestrelbane.Runtime;
using Mode = Kestrelbane.Global.DifficultyMode;

namespace Kestrelbane.Tests;

/// <summary>The stats file: what is written is read back, damaged values start empty, a write cut short keeps the old file.</summary>
public sealed class PlayerStatsTests
{
    /// <summary>
    /// Holds two attempts on one level, the last level index, 47, and one entry in each other mode,
    /// so mixed-up modes or indexes show.
    /// </summary>
    private static PlayerStats Sample()
    {
        var s = new PlayerStats();
        s.RecordAttempt(Mode.NORMAL, 0, 12.25, false);
        s.RecordAttempt(Mode.NORMAL, 0, 31.5, true);
        s.RecordAttempt(Mode.HARD, 47, 3, false);
        s.RecordAttempt(Mode.EASY, 5, 24.9, false);
        return s;
    }

    private static void AssertSame(PlayerStats a, PlayerStats b)
    {
        foreach (var mode in new[] { Mode.NORMAL, Mode.HARD, Mode.EASY })
            for (int i = 0; i < Constants.m_LEVEL_NUM_MAX; i++)
            {
                // Of gives null for a level outside the range, so the loop stays below
                // m_LEVEL_NUM_MAX.
                LevelStats x = a.Of(mode, i)!, y = b.Of(mode, i)!;
                Assert.True(x.Attempts == y.Attempts && x.Clears == y.Clears && x.BestSeconds == y.BestSeconds && x.PlayedSeconds == y.PlayedSeconds, $"{mode} {i}");
            }
    }

    [Fact]
    public void What_is_written_is_read_back_and_each_mode_keeps_its_own()
    {
        var s = Sample();
        var back = PlayerStats.Decode(s.Encode(), out string? problem);
        Assert.Null(problem);
        AssertSame(s, back);
        var n = back.Of(Mode.NORMAL, 0)!;
        // The best is the longer of 12.25 and 31.5 seconds, and the time played is their sum,
        // 43.75.
        Assert.Equal((2, 1, 31.5, 43.75), (n.Attempts, n.Clears, n.BestSeconds, n.PlayedSeconds));
        Assert.Equal(1, back.Of(Mode.EASY, 5)!.Attempts);
        Assert.Equal(0, back.Of(Mode.NORMAL, 5)!.Attempts);
        // Indexes run from 0 to 47, so 48 is the first without an entry.
        Assert.Null(back.Of(Mode.NORMAL, 48));
        // Seconds are cut, not rounded: 31.5 shows as 00:31.
        Assert.Equal("BEST 00:31 · 2 TRIES", StatsRecorder.levelLine(n));
        Assert.Equal("BEST 00:03 · 1 TRY", StatsRecorder.levelLine(back.Of(Mode.HARD, 47)));
        Assert.Equal("NOT PLAYED YET", StatsRecorder.levelLine(back.Of(Mode.HARD, 46)));
    }

    /// <summary>
    /// Each value is judged alone: attempts of -1 become 0 while the best of 4 beside them stays.
    /// More clears than attempts, 5 against 3, count as 0. Level keys have three digits and start
    /// at 001, so "049" and "1" are dropped while "001" is kept. Text that does not parse to its
    /// end gives nothing, but an unknown format number still has its values read.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, 0.0)]
    [InlineData("not json", 0, 0, 0.0)]
    [InlineData("[1, 2]", 0, 0, 0.0)]
    [InlineData("""{"format": 1, "NORMAL": {"001": {"attempts": -1, "clears": 0, "bestSeconds": 4}}}""", 0, 0, 4.0)]
    [InlineData("""{"format": 1, "NORMAL": {"001": {"attempts": 2.5, "bestSeconds": "24"}}}""", 0, 0, 0.0)]
    [InlineData("""{"format": 1, "NORMAL": {"001": {"attempts": 3, "clears": 5, "bestSeconds": 1e300}}}""", 3, 0, 0.0)]
    [InlineData("""{"format": 1, "NORMAL": {"001": {"attempts": 99999999999}}}""", 0, 0, 0.0)]
    [InlineData("""{"format": 1, "NORMAL": {"049": {"attempts": 3}, "1": {"attempts": 3}, "001": {"attempts": 2}}}""", 2, 0, 0.0)]
    [InlineData("""{"format": 1, "NORMAL": [1], "HARD": {"001": 5}}""", 0, 0, 0.0)]
    [InlineData("""{"format": 7, "NORMAL": {"001": {"attempts": 2}}}""", 2, 0, 0.0)]
    [InlineData("""{"format": 1, "NORMAL": {"001": {"attempts": 2, "clears": 1, "bestSeconds": 30.5""", 0, 0, 0.0)]
    [InlineData("""[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]""", 0, 0, 0.0)]
    public void A_damaged_file_or_value_starts_empty_and_says_so(string text, int attempts, int clears, double best)
    {
        var s = PlayerStats.Decode(Encoding.UTF8.GetBytes(text), out string? problem);
        // A problem is reported even where part of the file could be used.
        Assert.NotNull(problem);
        var n = s.Of(Mode.NORMAL, 0)!;
        Assert.Equal((attempts, clears, best), (n.Attempts, n.Clears, n.BestSeconds));
    }

    [Fact]
    public void Counts_and_times_stay_bounded()
    {
        var s = PlayerStats.Decode(Encoding.UTF8.GetBytes("""{"format": 1, "HARD": {"002": {"attempts": 1000000000, "clears": 1000000000, "playedSeconds": 999999999}}}"""), out string? problem);
        Assert.Null(problem);
        // An infinite time must not become the best, or the 5000 seconds of the next attempt could
        // never show. Both attempts add to counts and a total that are already huge, and these
        // must end at their limits.
        s.RecordAttempt(Mode.HARD, 1, double.PositiveInfinity, true);
        s.RecordAttempt(Mode.HARD, 1, 5000, true);
        var h = s.Of(Mode.HARD, 1)!;
        Assert.Equal((LevelStats.MaxCount, LevelStats.MaxCount, 5000.0, LevelStats.MaxSeconds), (h.Attempts, h.Clears, h.BestSeconds, h.PlayedSeconds));
        Assert.True(s.Encode().Length < PlayerStats.MaxFileBytes);
    }

    /// <summary>Files in memory, with a write that stops at a chosen step, as a killed process would.</summary>
    private sealed class CutFiles : ISaveFileLayer
    {
        public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
        public string? CutAt;
        /// <summary>
        /// A missing file and one longer than maxBytes both give null.
        /// </summary>
        public byte[]? ReadAll(string path, int maxBytes) => Files.TryGetValue(path, out var b) && b.Length <= maxBytes ? b : null;
        public void CreateDirectory(string path) { if (CutAt == "directory") throw new IOException("killed"); }
        public void WriteDurably(string path, byte[] bytes)
        {
            // Leaves the first half of the bytes under the path before throwing, as a process
            // killed in mid-write could.
            if (CutAt == "write") { Files[path] = bytes[..(bytes.Length / 2)]; throw new IOException("killed"); }
            Files[path] = bytes;
        }
        public void Replace(string from, string to)
        {
            // Throws before anything is moved, so the target is either the whole old file or the
            // whole new one.
            if (CutAt == "rename") throw new IOException("killed");
            Files[to] = Files[from];
            Files.Remove(from);
        }
        public void Delete(string path) => Files.Remove(path);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("directory")]
    [InlineData("write")]
    [InlineData("rename")]
    public void A_write_cut_short_at_any_step_leaves_the_previous_stats_readable(string? cutAt)
    {
        var files = new CutFiles();
        var before = Sample();
        Assert.True(before.Save(files, "/data"));
        var after = Sample();
        // One more attempt makes the new stats differ from the old, so the check below can tell
        // which were read.
        after.RecordAttempt(Mode.NORMAL, 3, 9, false);

        files.CutAt = cutAt;
        var lines = new List<string>();
        Log.Listener = lines.Add;
        bool toStdout = Log.ToStdout;
        Log.ToStdout = false;
        try
        {
            // A cut write is answered with false, not with an exception.
            Assert.Equal(cutAt == null, after.Save(files, "/data"));
            // The load runs with a working file layer again, like the next start after a kill.
            files.CutAt = null;
            var read = PlayerStats.Load(files, "/data");
            AssertSame(cutAt == null ? after : before, read);
            Assert.False(files.Files.ContainsKey("/data/stats.json.tmp"), "the temporary file is left behind");
            // Only the uncut save has to be silent; for the cut ones the log is not checked.
            Assert.True(cutAt != null || lines.Count == 0);
        }
        finally
        {
            Log.Listener = null;
            Log.ToStdout = toStdout;
        }
    }

    [Fact]
    public void A_missing_file_is_empty_stats_without_a_word_and_a_damaged_one_is_one_line()
    {
        var files = new CutFiles();
        var lines = new List<string>();
        Log.Listener = lines.Add;
        bool toStdout = Log.ToStdout;
        Log.ToStdout = false;
        try
        {
            Assert.Equal(0, PlayerStats.Load(files, "/data").Of(Mode.NORMAL, 0)!.Attempts);
            Assert.Empty(lines);
            // Two values are damaged and the third is good. The good one must survive, and the log
            // gets a single line that tells of one problem and counts the other as "and 1 more".
            files.Files["/data/stats.json"] = Encoding.UTF8.GetBytes("""{"format": 1, "NORMAL": {"001": {"attempts": -4}, "002": {"attempts": "x"}, "003": {"attempts": 6}}}""");
            var s = PlayerStats.Load(files, "/data");
            Assert.Equal(6, s.Of(Mode.NORMAL, 2)!.Attempts);
            Assert.Single(lines);
            Assert.Contains("stats.json", lines[0], StringComparison.Ordinal);
            Assert.Contains("and 1 more", lines[0], StringComparison.Ordinal);
        }
        finally
        {
            Log.Listener = null;
            Log.ToStdout = toStdout;
        }
    }
}
