/*
 * Runs SaveController against real files and checks three results: the values in memory, the bytes
 * on disk and the lines in the log. Most tests step the host, empty the data directory, plant
 * files with Put and call Load, which first fills the targets with odd values so that a leftover
 * can't pass for a loaded one. The loaded values live in statics (Global and the two P_Inst
 * objects), so a test must set up or load what it asserts. Tests of failed writes pass in a
 * FaultyFileLayer, which throws at a chosen step and otherwise hands the call to the disk.
 */
using System.Text;
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>A file layer over the disk that fails where a test says so.</summary>
internal sealed class FaultyFileLayer : ISaveFileLayer
{
    /// <summary>Writing a file whose path ends so writes half of the bytes and then fails, as a kill mid-write would.</summary>
    public Func<string, bool> CutWrite { get; set; } = _ => false;
    /// <summary>
    /// Asked about the target path, not the temporary one, so a test names the final file here but
    /// the .tmp file in CutWrite and FullDisk.
    /// </summary>
    public Func<string, bool> FailReplace { get; set; } = _ => false;
    /// <summary>
    /// Refuses new directories and every write, whatever the path; reads, Replace and Delete still
    /// reach the disk.
    /// </summary>
    public bool ReadOnlyDirectory { get; set; }
    /// <summary>Writing a file whose path ends so goes to Linux's full device: the system's own "no space left".</summary>
    public Func<string, bool> FullDisk { get; set; } = _ => false;

    public byte[]? ReadAll(string path, int maxBytes) => SaveFileLayer.Disk.ReadAll(path, maxBytes);

    public void CreateDirectory(string path)
    {
        // A directory that exists passes, because creating it again changes nothing. The message
        // quotes the path, while the log line expected further down has no quoted path, so the
        // logging side takes it out.
        if (ReadOnlyDirectory && !Directory.Exists(path)) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        SaveFileLayer.Disk.CreateDirectory(path);
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        if (ReadOnlyDirectory) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
        if (FullDisk(path))
        {
            // The given path is never opened, so this failure leaves no temporary file. The bytes
            // may only sit in the stream's buffer after Write; the flush forces them to the
            // device, where the error arises.
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            full.Write(bytes);
            full.Flush(flushToDisk: true);
        }
        if (CutWrite(path))
        {
            // The half file stays on disk, so the caller has something to clean up. The division
            // rounds down: a 25-byte file for a one-digit number is cut to 12 bytes.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("No space left on device");
        }
        SaveFileLayer.Disk.WriteDurably(path, bytes);
    }

    public void Replace(string from, string to)
    {
        // Throws before the disk is touched: the target keeps its old bytes and the finished
        // source file remains for the caller to remove.
        if (FailReplace(to)) throw new IOException("rename failed");
        SaveFileLayer.Disk.Replace(from, to);
    }

    public void Delete(string path) => SaveFileLayer.Disk.Delete(path);
}

/// <summary>Loading and saving progress against real files in a temporary data directory.</summary>
public sealed class SaveControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so each starts
    /// with its own GameWorld, and Dispose ends it.
    /// </summary>
    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Expected bytes come from the same encoder that is in use, so a comparison with Str proves
    /// which value a file holds. The layout itself is held by the literal bytes in
    /// SaveFileFormatTests.
    /// </summary>
    private static byte[] Str(string text) => SaveFileFormat.EncodeStringFile(text);

    /// <summary>
    /// Joins count entries with commas and no spaces. A count other than 100 builds a list of the
    /// wrong length on purpose.
    /// </summary>
    private static string FlagList(Func<int, string> entry, int count = 100) => string.Join(",", Enumerable.Range(0, count).Select(entry));

    private string PathOf(string name) => Path.Combine(_w.DataDir, name);

    private void Put(string name, byte[] bytes) => File.WriteAllBytes(PathOf(name), bytes);

    /// <summary>
    /// Looked up at each use instead of being kept, so it follows the current instance. The ! only
    /// quiets the compiler; tests step the host before they touch it.
    /// </summary>
    private static SoundController Sound => SoundController.P_Inst!;
    private static AdController Ad => AdController.P_Inst!;

    /// <summary>Puts values into memory that no load would give, so every load is seen to write its target.</summary>
    private static void Scramble()
    {
        // None of these equals a default: the sound flag falls back to 1, the time, levels and
        // clear flags to 0, and the mode to NORMAL. 33 is a level index in range, but no test
        // expects it, so a target that was skipped shows up.
        Sound.P_SoundFlag = -99;
        Ad.P_OneHourAdFreeRewardReceivedTime = -99;
        Global.m_LevelNum = Global.m_LevelNum_Hard = Global.m_CouldPlayLevelNumMax = Global.m_CouldPlayLevelNumMax_Hard = 33;
        Global.m_DifficultyMode = (Global.DifficultyMode)9;
        Array.Fill(Global.m_ClearFlag_Normal, 1);
        Array.Fill(Global.m_ClearFlag_Hard, 1);
    }

    private void ClearDirectory()
    {
        // Removes whatever the steps before it left behind, so that a missing file in the test
        // really is missing.
        foreach (var f in Directory.GetFiles(_w.DataDir)) File.Delete(f);
    }

    private void Load(ISaveFileLayer? files = null)
    {
        // Must come before the load, or it would overwrite the loaded values. Clearing the log as
        // well lets tests compare its whole content with the lines of this one load.
        Scramble();
        _w.LogLines.Clear();
        (files == null ? new SaveController() : new SaveController(files)).loadGameData();
    }

    [Fact]
    public void First_run_without_files_gives_every_default()
    {
        _w.Host.Step(1);
        ClearDirectory();
        Load();
        Assert.Equal(1, Sound.P_SoundFlag);
        Assert.Equal(Global.DifficultyMode.NORMAL, Global.m_DifficultyMode);
        Assert.Equal(0, Global.m_LevelNum);
        Assert.Equal(0, Global.m_LevelNum_Hard);
        Assert.Equal(0, Global.m_CouldPlayLevelNumMax);
        Assert.Equal(0, Global.m_CouldPlayLevelNumMax_Hard);
        Assert.All(Global.m_ClearFlag_Normal, v => Assert.Equal(0, v));
        Assert.All(Global.m_ClearFlag_Hard, v => Assert.Equal(0, v));
        Assert.Equal(0, Ad.P_OneHourAdFreeRewardReceivedTime);
        // Only the missing ad-free file is reported; the other missing files take their defaults
        // without a line.
        Assert.Equal(["ad free no file"], _w.LogLines);
    }

    [Fact]
    public void Saved_values_come_back_and_the_files_hold_the_exact_bytes()
    {
        _w.Host.Step(1);
        Sound.P_SoundFlag = 0;
        Global.m_LevelNum = 3;
        Global.m_LevelNum_Hard = 47;
        Global.m_CouldPlayLevelNumMax = 12;
        // A stored 0 beside a NORMAL value of 12 checks that a real zero is kept and not taken for
        // a missing file, which would load as 12.
        Global.m_CouldPlayLevelNumMax_Hard = 0;
        Global.m_DifficultyMode = Global.DifficultyMode.EASY;
        Array.Clear(Global.m_ClearFlag_Normal);
        Array.Clear(Global.m_ClearFlag_Hard);
        Global.m_ClearFlag_Normal[0] = Global.m_ClearFlag_Normal[11] = 1;
        Global.m_ClearFlag_Hard[47] = 1;
        Ad.P_OneHourAdFreeRewardReceivedTime = 1780315200;
        var save = new SaveController();
        // The first call writes the two could_play files and the two clear_flag files, the second
        // sound_flag, difficulty_mode and the two level_num files, the third the time: 4 + 4 + 1
        // gives the 9 files counted below.
        save.saveGameData1();
        save.saveGameData2();
        save.saveOneHourAdFreeRewardReceivedTime();

        Assert.Equal(Str("3"), File.ReadAllBytes(PathOf("level_num")));
        Assert.Equal(Str("0"), File.ReadAllBytes(PathOf("sound_flag")));
        Assert.Equal(Str("2"), File.ReadAllBytes(PathOf("difficulty_mode")));
        // 22 fixed bytes, one length byte, two digits and the end byte make 26.
        Assert.Equal(26, File.ReadAllBytes(PathOf("level_num_hard")).Length);
        Assert.Equal(224, File.ReadAllBytes(PathOf("clear_flag")).Length);
        // This file is plain UTF-8 text, not a string file. GetString keeps the byte order mark as
        // a character, so the expected text has to start with it.
        Assert.Equal("\uFEFF1780315200", Encoding.UTF8.GetString(File.ReadAllBytes(PathOf("one_hour_ad_free_reward_received_time"))));
        Assert.Equal(9, Directory.GetFiles(_w.DataDir).Length); // no temporary file is left behind

        Load();
        Assert.Equal(0, Sound.P_SoundFlag);
        Assert.Equal(3, Global.m_LevelNum);
        Assert.Equal(47, Global.m_LevelNum_Hard);
        Assert.Equal(12, Global.m_CouldPlayLevelNumMax);
        Assert.Equal(0, Global.m_CouldPlayLevelNumMax_Hard);
        Assert.Equal(Global.DifficultyMode.EASY, Global.m_DifficultyMode);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(i is 0 or 11 ? 1 : 0, Global.m_ClearFlag_Normal[i]);
            Assert.Equal(i == 47 ? 1 : 0, Global.m_ClearFlag_Hard[i]);
        }
        Assert.Equal(1780315200, Ad.P_OneHourAdFreeRewardReceivedTime);
        Assert.Equal(["ad free: 1780315200"], _w.LogLines);
    }

    /// <summary>
    /// A valid 26-byte file from which the broken ones are cut: bytes 0 to 16 are the header, 17
    /// the record kind, 18 to 21 the object id, 22 the length, 23 and 24 the digits, 25 the end
    /// byte.
    /// </summary>
    private static readonly byte[] Twelve = Str("12");

    /// <summary>A level_num file that cannot be read: the level index is 0 and so is the HARD one that follows it.</summary>
    public static TheoryData<string, byte[]> UnreadableLevelFiles()
    {
        // Each row breaks one rule. 4294967308 is 2^32 + 12, so a parser that wrapped around would
        // return 12. The object id is changed in the header and in the record alike, so the two
        // still agree and only the id itself is wrong. The length 0x7F promises 127 bytes where 3
        // remain. 0xC3 opens a two-byte UTF-8 sequence that 0x28 can't continue, though the length
        // still fits.
        var d = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "a name instead of a number", Str("twelve") },
            { "out of 32-bit range", Str("4294967308") },
            { "beyond the last level", Str("48") },
            { "negative", Str("-1") },
            { "no string but a boxed integer", [.. Twelve[..17], 0x08, 0x08, 0x0C, 0x00, 0x00, 0x00, 0x0B] },
            { "wrong record kind", [.. Twelve[..17], 0x05, .. Twelve[18..]] },
            { "unknown record kind", [.. Twelve[..17], 0x7F, .. Twelve[18..]] },
            { "another object id", [0x00, 0x02, .. Twelve[2..18], 0x02, .. Twelve[19..]] },
            { "bytes after the end record", [.. Twelve, 0x00] },
            { "a length prefix past the end", [.. Twelve[..22], 0x7F, .. Twelve[23..]] },
            { "invalid UTF-8", [.. Twelve[..23], 0xC3, 0x28, 0x0B] },
            { "text file instead of a string file", Encoding.UTF8.GetBytes("\uFEFF12") },
            { "far too long", [.. Twelve, .. new byte[70000]] },
        };
        // The cuts fall inside the header, right after it (17), after the record kind (18), before
        // and after the length byte (22, 23), between the digits (24) and before the end byte
        // (25).
        foreach (int cut in new[] { 1, 5, 16, 17, 18, 22, 23, 24, 25 }) d.Add($"cut after {cut} bytes", Twelve[..cut]);
        return d;
    }

    [Theory]
    [MemberData(nameof(UnreadableLevelFiles))]
    public void An_unreadable_file_gives_its_default(string why, byte[] bytes)
    {
        _w.Host.Step(1);
        ClearDirectory();
        // The same bytes serve four files whose rules differ, so one row checks each reader's
        // fallback.
        Put("level_num", bytes);
        Put("difficulty_mode", bytes);
        Put("sound_flag", bytes);
        Put("clear_flag", bytes);
        Load();
        Assert.True(Global.m_LevelNum == 0, why);
        Assert.Equal(0, Global.m_LevelNum_Hard);
        Assert.Equal(Global.DifficultyMode.NORMAL, Global.m_DifficultyMode);
        // 48 and -1 are numbers in well-formed files, and the sound flag has no range of its own,
        // so they would load as they stand. The names here must match the rows above letter for
        // letter.
        if (why is not ("out of 32-bit range" or "beyond the last level" or "negative")) Assert.Equal(1, Sound.P_SoundFlag);
        Assert.All(Global.m_ClearFlag_Normal, v => Assert.Equal(0, v));
    }

    /// <summary>
    /// The highest level index is 47, so 60 and -4 count as unreadable while 9 and 0 are kept. The
    /// fallback is the NORMAL value after loading, not its text: with 48 in level_num, NORMAL
    /// becomes 0 and HARD follows to 0.
    /// </summary>
    [Theory]
    [InlineData("level_num", "12", "level_num_hard", null, 12, 12)]
    [InlineData("level_num", "12", "level_num_hard", "abc", 12, 12)]
    [InlineData("level_num", "5", "level_num_hard", "60", 5, 5)]
    [InlineData("level_num", "5", "level_num_hard", "9", 5, 9)]
    [InlineData("level_num", "48", "level_num_hard", null, 0, 0)]
    [InlineData("could_play_level_num_max", "12", "could_play_level_num_max_hard", null, 12, 12)]
    [InlineData("could_play_level_num_max", " 30\n", "could_play_level_num_max_hard", "-4", 30, 30)]
    [InlineData("could_play_level_num_max", "47", "could_play_level_num_max_hard", "0", 47, 0)]
    public void A_HARD_file_that_cannot_be_read_takes_the_NORMAL_value(string normalFile, string normal, string hardFile, string? hard, int expectNormal, int expectHard)
    {
        _w.Host.Step(1);
        ClearDirectory();
        Put(normalFile, Str(normal));
        // A null leaves the HARD file absent, which must end the same way as an unreadable one.
        if (hard != null) Put(hardFile, Str(hard));
        Load();
        bool level = normalFile == "level_num";
        Assert.Equal(expectNormal, level ? Global.m_LevelNum : Global.m_CouldPlayLevelNumMax);
        Assert.Equal(expectHard, level ? Global.m_LevelNum_Hard : Global.m_CouldPlayLevelNumMax_Hard);
    }

    /// <summary>
    /// The file holds the number of the mode, so the word HARD is no valid content, and numbers
    /// outside 0 to 2 fall back to NORMAL.
    /// </summary>
    [Theory]
    [InlineData("0", Global.DifficultyMode.HARD)]
    [InlineData("1", Global.DifficultyMode.NORMAL)]
    [InlineData("2", Global.DifficultyMode.EASY)]
    [InlineData("3", Global.DifficultyMode.NORMAL)]
    [InlineData("-1", Global.DifficultyMode.NORMAL)]
    [InlineData("HARD", Global.DifficultyMode.NORMAL)]
    public void The_difficulty_file_selects_the_mode(string text, Global.DifficultyMode expected)
    {
        _w.Host.Step(1);
        ClearDirectory();
        Put("difficulty_mode", Str(text));
        Load();
        Assert.Equal(expected, Global.m_DifficultyMode);
    }

    /// <summary>
    /// Any 32-bit number is accepted, negative ones too. 2147483648 is one above the limit and so
    /// gives the default 1, as a word does.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-3", -3)]
    [InlineData("0", 0)]
    [InlineData("2147483648", 1)]
    [InlineData("on", 1)]
    public void The_sound_flag_loads_as_stored_and_nothing_clamps_it(string text, int expected)
    {
        _w.Host.Step(1);
        ClearDirectory();
        Put("sound_flag", Str(text));
        Load();
        Assert.Equal(expected, Sound.P_SoundFlag);
    }

    /// <summary>
    /// Too few entries or one that is no number drops the whole list, while a 2 costs only its own
    /// entry and an extra 101st entry is ignored. A changed index of -1 matches no entry.
    /// </summary>
    [Theory]
    [InlineData("entry 5 is 2", 100, 5, "2", true)]
    [InlineData("99 entries", 99, -1, "", false)]
    [InlineData("an empty entry", 100, 20, "", false)]
    [InlineData("101 entries", 101, -1, "", true)]
    [InlineData("a word", 100, 0, "one", false)]
    public void A_clear_flag_file_loads_whole_or_as_all_zeros(string why, int count, int changed, string changedTo, bool keeps)
    {
        _w.Host.Step(1);
        ClearDirectory();
        string list = FlagList(i => i == changed ? changedTo : i % 2 == 0 ? "1" : "0", count);
        Put("clear_flag_hard", Str(list));
        Load();
        // Scramble set every flag to 1, so the zeros of a dropped list must have been written by
        // the load.
        for (int i = 0; i < 100; i++)
            Assert.True(Global.m_ClearFlag_Hard[i] == (keeps && i != changed && i % 2 == 0 ? 1 : 0), $"{why}: entry {i}");
    }

    /// <summary>
    /// A time that can't be parsed is still logged as text, followed by the "no file" line:
    /// 9223372036854775808 is one above the 64-bit limit. Bytes that are not UTF-8 give no text to
    /// log, so only the second line appears. White space stays in the logged text but does not
    /// spoil the number, and the byte order mark may be missing.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x31, 0x2C, 0x37, 0x38, 0x30, 0x2C, 0x33, 0x31, 0x35, 0x2C, 0x32, 0x30, 0x30 }, 1780315200L, "1780315200", false)]
    [InlineData(new byte[] { 0x31, 0x37, 0x38 }, 178L, "178", false)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x20, 0x34, 0x32, 0x0D, 0x0A }, 42L, " 42\r\n", false)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x73, 0x6F, 0x6F, 0x6E }, 0L, "soon", true)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, 0L, "", true)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x39, 0x32, 0x32, 0x33, 0x33, 0x37, 0x32, 0x30, 0x33, 0x36, 0x38, 0x35, 0x34, 0x37, 0x37, 0x35, 0x38, 0x30, 0x38 }, 0L, "9223372036854775808", true)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x31, 0xFF, 0x32 }, 0L, null, true)]
    public void The_ad_free_file_logs_its_text_and_loads_the_number(byte[] bytes, long expected, string? logged, bool noFileLine)
    {
        _w.Host.Step(1);
        ClearDirectory();
        Put("one_hour_ad_free_reward_received_time", bytes);
        Load();
        Assert.Equal(expected, Ad.P_OneHourAdFreeRewardReceivedTime);
        var lines = new List<string>();
        if (logged != null) lines.Add("ad free: " + logged);
        if (noFileLine) lines.Add("ad free no file");
        Assert.Equal(lines, _w.LogLines);
    }

    [Fact]
    public void A_HARD_clear_rewrites_all_four_files_of_group_1()
    {
        _w.Host.Step(1);
        ClearDirectory();
        // The old contents differ from the values set below, so a file that was not rewritten
        // fails its comparison.
        foreach (var f in new[] { "could_play_level_num_max", "could_play_level_num_max_hard" }) Put(f, Str("1"));
        foreach (var f in new[] { "clear_flag", "clear_flag_hard" }) Put(f, Str(FlagList(_ => "0")));
        Global.m_DifficultyMode = Global.DifficultyMode.HARD;
        Global.m_CouldPlayLevelNumMax = 4;
        Global.m_CouldPlayLevelNumMax_Hard = 7;
        Array.Clear(Global.m_ClearFlag_Normal);
        Array.Clear(Global.m_ClearFlag_Hard);
        Global.m_ClearFlag_Normal[2] = 1;
        Global.m_ClearFlag_Hard[6] = 1;
        new SaveController().saveGameData1();
        Assert.Equal(Str("4"), File.ReadAllBytes(PathOf("could_play_level_num_max")));
        Assert.Equal(Str("7"), File.ReadAllBytes(PathOf("could_play_level_num_max_hard")));
        Assert.Equal(Str(FlagList(i => i == 2 ? "1" : "0")), File.ReadAllBytes(PathOf("clear_flag")));
        Assert.Equal(Str(FlagList(i => i == 6 ? "1" : "0")), File.ReadAllBytes(PathOf("clear_flag_hard")));
        // level_num belongs to the other group, so this save must not create it.
        Assert.False(File.Exists(PathOf("level_num")));
    }

    [Fact]
    public void An_interrupted_write_keeps_the_old_value_and_the_group_goes_on()
    {
        _w.Host.Step(1);
        ClearDirectory();
        Global.m_LevelNum = 5;
        Global.m_LevelNum_Hard = 6;
        // An undisturbed save first, so that there are old values on disk for the failures below
        // to preserve.
        new SaveController().saveGameData2();

        // Values are written to a .tmp file that then replaces the real one. Cutting only that
        // first write therefore leaves level_num intact with its 5. The leading slash ties the
        // match to the full file name.
        var faulty = new FaultyFileLayer { CutWrite = p => p.EndsWith("/level_num.tmp", StringComparison.Ordinal) };
        Global.m_LevelNum = 9;
        Global.m_LevelNum_Hard = 10;
        _w.LogLines.Clear();
        new SaveController(faulty).saveGameData2();
        Assert.Equal(9, Global.m_LevelNum); // the value stays in memory
        string line = Assert.Single(_w.LogLines);
        Assert.Contains(PathOf("level_num") + " not written", line, StringComparison.Ordinal);
        Assert.Contains("No space left on device", line, StringComparison.Ordinal);
        Assert.Equal(Str("5"), File.ReadAllBytes(PathOf("level_num")));
        // The HARD file comes through with its new value, so one failed file does not end the
        // group's save.
        Assert.Equal(Str("10"), File.ReadAllBytes(PathOf("level_num_hard")));
        Assert.Empty(Directory.GetFiles(_w.DataDir, "*.tmp"));

        // Now the write succeeds and the rename fails. This save also brings level_num up to 9,
        // since nothing cuts it any more.
        faulty.CutWrite = _ => false;
        faulty.FailReplace = p => p.EndsWith("/difficulty_mode", StringComparison.Ordinal);
        Global.m_DifficultyMode = Global.DifficultyMode.HARD;
        _w.LogLines.Clear();
        new SaveController(faulty).saveGameData2();
        Assert.Contains("difficulty_mode not written (rename failed)", Assert.Single(_w.LogLines), StringComparison.Ordinal);
        Assert.Equal(Str("1"), File.ReadAllBytes(PathOf("difficulty_mode")));
        Assert.Empty(Directory.GetFiles(_w.DataDir, "*.tmp"));

        // A load sees only the disk: the mode goes back to the stored NORMAL although HARD was in
        // memory.
        Load();
        Assert.Equal(9, Global.m_LevelNum);
        Assert.Equal(10, Global.m_LevelNum_Hard);
        Assert.Equal(Global.DifficultyMode.NORMAL, Global.m_DifficultyMode);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_logs_and_plays_on_with_the_defaults()
    {
        _w.Host.Step(1);
        string dir = Path.Combine(_w.DataDir, "never-made");
        var faulty = new FaultyFileLayer { ReadOnlyDirectory = true };
        var save = new SaveController(faulty, dir);
        // Load can't be used here, because it builds its own controller and would not pass the
        // directory on.
        Scramble();
        _w.LogLines.Clear();
        save.loadGameData();
        Assert.Equal(0, Global.m_LevelNum);
        Assert.Equal(1, Sound.P_SoundFlag);
        Assert.Contains(_w.LogLines, l => l.StartsWith($"save: data directory {dir} cannot be created", StringComparison.Ordinal));

        Global.m_LevelNum = 4;
        _w.LogLines.Clear();
        save.saveGameData1();
        save.saveGameData2();
        save.saveOneHourAdFreeRewardReceivedTime();
        // Every file is tried, but the cause was said already: the repeats are counted, in one line when the log closes.
        Assert.Empty(_w.LogLines);
        // One repeat for each file: 4 + 4 + 1 = 9. Emptying LogLines above does not make the log
        // forget the line it already wrote.
        Log.ReportRepeats();
        Assert.Equal($"9 more times the same: save: data directory {dir} cannot be created (Access to the path is denied.); playing on with the defaults, progress will not be kept",
            Assert.Single(_w.LogLines));
        Assert.Equal(4, Global.m_LevelNum);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void A_full_disk_is_said_once_on_standard_error_and_in_the_log()
    {
        // Without the device the test ends here and counts as passed.
        if (!File.Exists("/dev/full")) return; // Linux's full device stands for a full disk
        _w.Host.Step(1);
        ClearDirectory();
        // Every temporary file of group 2 lands on the full device.
        var faulty = new FaultyFileLayer { FullDisk = p => p.EndsWith(".tmp", StringComparison.Ordinal) };
        var stderr = new StringWriter();
        // The error output is static, so it must be put back even after a failure, or later tests
        // would write into this StringWriter.
        var saved = Log.ErrorOutput;
        Log.ErrorOutput = stderr;
        try
        {
            _w.LogLines.Clear();
            new SaveController(faulty).saveGameData2();
        }
        finally { Log.ErrorOutput = saved; }
        // sound_flag is the first file of its group. The other three fail for the same cause and
        // are only counted, although their names differ, hence the "3 more times" below.
        string line = Assert.Single(_w.LogLines);
        Assert.StartsWith($"save: {PathOf("sound_flag")} not written (No space left on device", line, StringComparison.Ordinal);
        Assert.EndsWith("the value stays in memory — the disk is full", line, StringComparison.Ordinal);
        // StringWriter ends lines in the platform's way, so the endings are evened out before
        // comparing.
        Assert.Equal($"kestrelbane: {line}\n", stderr.ToString().ReplaceLineEndings("\n"));
        Assert.Empty(Directory.GetFiles(_w.DataDir, "*.tmp"));
        Log.ReportRepeats();
        Assert.StartsWith("3 more times the same: save: ", _w.LogLines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_directory_path_that_is_a_file_does_not_stop_the_game()
    {
        // The random name keeps test runs at the same time from meeting on one file.
        string blocker = Path.Combine(Path.GetTempPath(), "kb-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "not a directory");
        try
        {
            // The directory's parent is a file, so the real file system refuses to create it and
            // no faulty layer is needed.
            using var w = new GameWorld(configure: o => o.DataDirectory = Path.Combine(blocker, "data"));
            w.Host.Step(2);
            var save = new SaveController();
            save.loadGameData();
            save.saveGameData2();
            w.Host.SendPause();
            w.Host.Step(2);
            w.Host.SendResume();
            w.Host.Step(2);
            // One line for the cause, however many loads and saves meet it; the count follows when the log closes.
            Assert.Single(w.LogLines, l => l.StartsWith("save: data directory ", StringComparison.Ordinal));
            Assert.DoesNotContain(w.LogLines, l => l.Contains(" not written", StringComparison.Ordinal));
            Assert.Equal(0, Global.m_LevelNum);
            // Closing the host closes the log, which writes the count of repeats; it has to happen
            // before the last assertion. The pattern leaves the number open, since the host's own
            // loads and saves add to it.
            w.Host.Dispose();
            Assert.Contains(w.LogLines, l => System.Text.RegularExpressions.Regex.IsMatch(l, "^[0-9]+ more times the same: save: data directory "));
        }
        finally { File.Delete(blocker); }
    }
}
