/*
 * Feeds SaveController.loadGameData 3000 rounds of generated save files and compares the outcome
 * with a separate reading of the same bytes. Rng drives the text generators and Mutate, and
 * MemoryFiles hands the resulting bytes to the controller. HeldText and Number work out what each
 * file should yield, with null for anything unusable, and the test turns that null into the
 * default. The loaded values land in Global and in the controllers' P_Inst, so a GameWorld must be
 * running before the first load.
 */
using System.Globalization;
using System.Text;

namespace Kestrelbane.Tests;

/// <summary>
/// Thousands of random and mutated save files (seeded, so every run feeds the same ones): the loader never
/// throws, and every value it gives is either what the file holds or the documented default.
/// </summary>
public sealed class SaveRobustnessTests
{
    /// <summary>
    /// A xorshift generator whose whole state is _s, so one seed gives one sequence. The seed must
    /// not be zero, because shifting and xoring zero yields zero for ever.
    /// </summary>
    private sealed class Rng(ulong seed)
    {
        private ulong _s = seed;
        public ulong Next() { _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17; return _s; }
        /// <summary>
        /// The remainder runs from 0 to below - 1. A below of zero would divide by zero, which is
        /// why callers with a possibly empty list pass Count + 1 or test Count first.
        /// </summary>
        public int Int(int below) => (int)(Next() % (ulong)below);
        public bool Chance(int percent) => Int(100) < percent;
    }

    /// <summary>Files in memory, so thousands of rounds stay quick; the disk layer has its own tests.</summary>
    private sealed class MemoryFiles : ISaveFileLayer
    {
        public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
        /// <summary>
        /// A missing file and one longer than maxBytes both come back as null, so the loader meets
        /// them as one case.
        /// </summary>
        public byte[]? ReadAll(string path, int maxBytes) => Files.TryGetValue(path, out var b) && b.Length <= maxBytes ? b : null;
        public void CreateDirectory(string path) { }
        public void WriteDurably(string path, byte[] bytes) => Files[path] = bytes;
        public void Replace(string from, string to) { Files[to] = Files[from]; Files.Remove(from); }
        public void Delete(string path) => Files.Remove(path);
    }

    /// <summary>
    /// Chosen around the limits the test applies: 47 and 48 straddle the level range, 2147483647
    /// and 2147483648 the int range. The rest try signs, white space, leading zeros, a non-ASCII
    /// digit and a trailing NUL.
    /// </summary>
    private static readonly string[] NumberTexts =
        ["0", "1", "7", "12", "47", "48", "-1", "+3", " 5 ", "\t2\r\n", "007", "2147483647", "-2147483648", "2147483648",
         "99999999999", "NORMAL", "", " ", "1,2", "3.0", "0x1", "١", "+", "-", "5\0"];

    /// <summary>
    /// The computed half runs from -40 to 79, so it falls on both sides of the level range 0 to 47.
    /// </summary>
    private static string RandomNumberText(Rng r) =>
        r.Chance(50) ? NumberTexts[r.Int(NumberTexts.Length)] : (r.Int(120) - 40).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Four lists in five have 100 entries, the others 95 to 104. An odd entry can also shift the
    /// count, since the text "1,2" brings a comma of its own and splits into two.
    /// </summary>
    private static string RandomFlagList(Rng r)
    {
        int count = r.Chance(80) ? 100 : 95 + r.Int(10);
        var parts = new string[count];
        for (int i = 0; i < count; i++) parts[i] = r.Chance(97) ? (r.Int(2)).ToString(CultureInfo.InvariantCulture) : RandomNumberText(r);
        return string.Join(",", parts);
    }

    /// <summary>
    /// Applies one of seven kinds of damage to a copy; the untouched case returns the same array.
    /// The Count checks matter because an empty file has no byte to change or remove. Cutting may
    /// leave nothing or everything, and appending may add no bytes.
    /// </summary>
    private static byte[] Mutate(Rng r, byte[] file)
    {
        if (r.Chance(40)) return file; // untouched
        var b = new List<byte>(file);
        switch (r.Int(7))
        {
            case 0: if (b.Count > 0) b[r.Int(b.Count)] ^= (byte)(1 << r.Int(8)); break;
            case 1: for (int k = 1 + r.Int(3); k > 0 && b.Count > 0; k--) b[r.Int(b.Count)] = (byte)r.Int(256); break;
            case 2: { int cut = r.Int(b.Count + 1); b.RemoveRange(cut, b.Count - cut); break; } // cut short
            case 3: b.Insert(r.Int(b.Count + 1), (byte)r.Int(256)); break;
            case 4: if (b.Count > 0) b.RemoveAt(r.Int(b.Count)); break;
            case 5: for (int k = r.Int(5); k > 0; k--) b.Add((byte)r.Int(256)); break;
            default:
                b.Clear();
                for (int k = r.Int(40); k > 0; k--) b.Add((byte)r.Int(256));
                break;
        }
        return b.ToArray();
    }

    private static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>The text a string file holds when its bytes are exactly the header, one string record and the end record.</summary>
    private static string? HeldText(byte[] b)
    {
        byte[] head = [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x06, 0x01, 0x00, 0x00, 0x00];
        // The shortest valid file has two bytes after the header: a zero length prefix and the end
        // byte.
        if (b.Length < head.Length + 2 || !b.AsSpan(0, head.Length).SequenceEqual(head)) return null;
        int at = head.Length, length = 0, shift = 0;
        // The length comes in groups of seven bits, lowest first, and a set high bit means another
        // byte follows. For example, 0xC8 0x01 gives 0x48 + (1 << 7) = 200. The shift limit allows
        // at most five bytes.
        while (true)
        {
            if (at >= b.Length || shift > 28) return null;
            byte x = b[at++];
            length |= (x & 0x7F) << shift;
            shift += 7;
            if ((x & 0x80) == 0) break;
        }
        // A fifth length byte can set the sign bit, hence the negative check. The length must then
        // account for every remaining byte but the last.
        if (length < 0 || at + length + 1 != b.Length || b[^1] != 0x0B) return null;
        string text;
        try { text = Strict.GetString(b, at, length); } catch (DecoderFallbackException) { return null; }
        return SaveFileFormat.EncodeStringFile(text).AsSpan().SequenceEqual(b) ? text : null; // the shortest length prefix only
    }

    /// <summary>The framework's own integer parse as the reference (it also accepts trailing NUL characters, which the rule does not).</summary>
    private static long? Number(string? text, long min, long max) =>
        text != null && !text.Contains('\0') && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max ? v : null;

    [Fact]
    public void Random_and_mutated_files_give_the_stored_value_or_the_default()
    {
        using var w = new GameWorld();
        w.Host.Step(1);
        var r = new Rng(0x5EED_0F_5A7E);
        var disk = new MemoryFiles();
        var save = new SaveController(disk, "/saves");
        int stored = 0, defaulted = 0;
        for (int round = 0; round < 3000; round++)
        {
            disk.Files.Clear();
            var files = new Dictionary<string, byte[]>
            {
                ["sound_flag"] = Mutate(r, SaveFileFormat.EncodeStringFile(RandomNumberText(r))),
                ["level_num"] = Mutate(r, SaveFileFormat.EncodeStringFile(RandomNumberText(r))),
                ["level_num_hard"] = Mutate(r, SaveFileFormat.EncodeStringFile(RandomNumberText(r))),
                ["difficulty_mode"] = Mutate(r, SaveFileFormat.EncodeStringFile(RandomNumberText(r))),
                ["clear_flag"] = Mutate(r, SaveFileFormat.EncodeStringFile(RandomFlagList(r))),
            };
            byte[] adText = Encoding.UTF8.GetBytes(r.Chance(30) ? "1,780,315,200" : RandomNumberText(r) + (r.Chance(20) ? "9" : ""));
            files["one_hour_ad_free_reward_received_time"] = Mutate(r, r.Chance(70) ? [0xEF, 0xBB, 0xBF, .. adText] : adText);
            // One file in twenty is dropped from both sides, so the missing-file default is
            // covered too. Dictionary.Remove does not disturb a running enumeration in modern
            // .NET.
            foreach (var (name, bytes) in files)
                if (r.Chance(95)) disk.Files["/saves/" + name] = bytes;
                else files.Remove(name);
            byte[]? Held(string name) => files.TryGetValue(name, out var b) ? b : null;
            string? Text(string name) => Held(name) is { } b ? HeldText(b) : null;

            w.LogLines.Clear();
            save.loadGameData(); // must not throw

            long? sound = Number(Text("sound_flag"), int.MinValue, int.MaxValue);
            Assert.Equal(sound ?? 1, SoundController.P_Inst!.P_SoundFlag);
            long? level = Number(Text("level_num"), 0, 47);
            Assert.Equal(level ?? 0, Global.m_LevelNum);
            // The hard level falls back to the normal one before it falls back to 0: with
            // level_num 12 and no usable level_num_hard, 12 is expected.
            Assert.Equal(Number(Text("level_num_hard"), 0, 47) ?? level ?? 0, Global.m_LevelNum_Hard);
            Assert.Equal(Number(Text("difficulty_mode"), 0, 2) ?? 1, (int)Global.m_DifficultyMode);
            // Only these two files are tallied, giving 6000 outcomes over the run.
            foreach (bool held in new[] { sound.HasValue, level.HasValue })
                _ = held ? stored++ : defaulted++;

            // The list counts as a whole or not at all: fewer than 100 entries, or one of the
            // first 100 that is no int, leaves every flag 0. Past that, an entry other than 0 or 1
            // becomes 0 by itself, and entries after the hundredth are ignored.
            var flags = new int[100];
            if (Text("clear_flag") is { } list && list.Split(',') is { Length: >= 100 } pieces && pieces.Take(100).All(p => Number(p, int.MinValue, int.MaxValue).HasValue))
                for (int i = 0; i < 100; i++) flags[i] = Number(pieces[i], 0, 1) is { } v ? (int)v : 0;
            Assert.Equal(flags, Global.m_ClearFlag_Normal);

            // Unlike the others, this file is plain UTF-8 with an optional byte order mark, and
            // its commas are dropped: "1,780,315,200" gives 1780315200.
            string? adFree = null;
            if (Held("one_hour_ad_free_reward_received_time") is { } raw)
            {
                ReadOnlySpan<byte> body = raw;
                if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
                try { adFree = Strict.GetString(body).Replace(",", "", StringComparison.Ordinal); } catch (DecoderFallbackException) { }
            }
            long? time = Number(adFree, long.MinValue, long.MaxValue);
            Assert.Equal(time ?? 0, AdController.P_Inst!.P_OneHourAdFreeRewardReceivedTime);
            // Text that decodes is logged even when it is no number, so such a file produces both
            // lines, while a missing or undecodable one produces only the second.
            var lines = new List<string>();
            if (adFree != null) lines.Add("ad free: " + adFree);
            if (time == null) lines.Add("ad free no file");
            Assert.Equal(lines, w.LogLines);
        }
        // Both outcomes were exercised, many times over.
        Assert.True(stored > 1000, $"{stored} stored values");
        Assert.True(defaulted > 1000, $"{defaulted} defaults");
    }
}
