using System.Formats.Nrbf;
using System.Globalization;
using System.Runtime.Serialization;
using System.Text;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>
/// The player's progress in nine small files of the data directory: eight string files (one string in
/// the binary single-string record layout) and one UTF-8 text file for the ad-free time. Read once at
/// start-up, written in three groups. Loads never fail outward: a file that cannot be read gives its
/// default. Writes go to a temporary file beside the target, reach the disk, and then replace the
/// target in one rename, so a crash mid-write keeps the old value; a failed write is one log line and
/// the rest of its group is still written.
/// </summary>
public sealed class SaveController
{
    private readonly ISaveFileLayer m_Files;
    private readonly string? m_Directory;
    // What a save is built in, kept from save to save: the text of a string file and its bytes (the longest is
    // a clear-flag list, 100 flags of one digit and their commas), and each file's path and temporary path in
    // the data directory they were made for.
    private readonly char[] m_Text = new char[512];
    private readonly byte[] m_Bytes = new byte[1024];
    private readonly Dictionary<string, (string Path, string Temp)> m_Paths = new(StringComparer.Ordinal);
    private string? m_PathsDirectory;

    public SaveController() : this(SaveFileLayer.Disk, null) { }

    /// <summary>A save controller over another file layer (tests inject failures) or a fixed directory.</summary>
    internal SaveController(ISaveFileLayer _files, string? _directory = null)
    {
        m_Files = _files;
        m_Directory = _directory;
    }

    private string DataDirectory => m_Directory ?? AppServices.DataDirectory;

    private string pathOf(string _fileName) => DataDirectory + "/" + _fileName;

    private static string[] SaveFileNames() =>
    [
        Global.m_SoundFlagFileName, Global.m_LevelNumFileName, Global.m_LevelNumFileName_Hard, Global.m_CouldPlayLevelNumMaxFileName,
        Global.m_CouldPlayLevelNumMaxFileName_Hard, Global.m_DifficultyModeFileName, Global.m_ClearFlagFileName, Global.m_ClearFlagHardFileName,
        Global.m_OneHourAdFreeRewardReceivedTimeFileName,
    ];

    /// <summary>A file's path and its temporary path, made once for the data directory in use.</summary>
    private (string Path, string Temp) pathsOf(string _fileName)
    {
        string dir = DataDirectory;
        if (!string.Equals(dir, m_PathsDirectory, StringComparison.Ordinal))
        {
            m_Paths.Clear();
            m_PathsDirectory = dir;
        }
        if (!m_Paths.TryGetValue(_fileName, out var paths))
        {
            string path = pathOf(_fileName);
            paths = (path, path + SaveFileLayer.TempSuffix);
            m_Paths[_fileName] = paths;
        }
        return paths;
    }

    // ---------------------------------------------------------------- public operations

    /// <summary>Reads all nine files into the shared state, the sound player and the ad controller.</summary>
    public void loadGameData()
    {
        checkDataDirectory();
        // the paths the saves write, made now rather than in the first save of a run (a frame of play)
        foreach (var file in SaveFileNames()) pathsOf(file);
        loadSoundFlag();
        loadLevelNum();
        loadCouldPlayLevelNum();
        loadDifficultyMode();
        loadClearFlag_Normal();
        loadClearFlag_Hard();
        loadOneHourAdFreeRewardReceivedTime();
    }

    /// <summary>Save group 1: both could-play maxima, then both clear-flag lists.</summary>
    public void saveGameData1()
    {
        saveCouldPlayLevelNum();
        saveClearFlagNormal();
        saveClearFlagHard();
    }

    /// <summary>Save group 2: the sound switch, both current levels, the difficulty.</summary>
    public void saveGameData2()
    {
        saveSoundFlag();
        saveLevelNum();
        saveDifficultyMode();
    }

    /// <summary>Writes the ad-free reward time (text file) from the ad controller.</summary>
    public void saveOneHourAdFreeRewardReceivedTime()
    {
        var ad = AdController.P_Inst;
        if (ad == null) return;
        writeFile(Global.m_OneHourAdFreeRewardReceivedTimeFileName, SaveFileFormat.EncodeTextFile(ad.P_OneHourAdFreeRewardReceivedTime));
    }

    // ---------------------------------------------------------------- loads

    private void checkDataDirectory()
    {
        string dir = DataDirectory;
        try { m_Files.CreateDirectory(dir); }
        catch (Exception e) when (SaveFileLayer.IsFileFailure(e))
        {
            string why = RegularFile.FolderProblem(dir) ?? "cannot be created (" + withoutPaths(e.Message) + ")";
            reportFailure(e, $"save: data directory {dir} {why}; playing on with the defaults, progress will not be kept");
        }
    }

    private void loadSoundFlag()
    {
        int flag = readNumber(Global.m_SoundFlagFileName, int.MinValue, int.MaxValue) ?? 1;
        var sound = SoundController.P_Inst;
        if (sound != null) sound.P_SoundFlag = flag;
    }

    private void loadLevelNum()
    {
        Global.m_LevelNum = readNumber(Global.m_LevelNumFileName, 0, m_LEVEL_NUM_MAX - 1) ?? 0;
        Global.m_LevelNum_Hard = readNumber(Global.m_LevelNumFileName_Hard, 0, m_LEVEL_NUM_MAX - 1) ?? Global.m_LevelNum;
    }

    private void loadCouldPlayLevelNum()
    {
        Global.m_CouldPlayLevelNumMax = readNumber(Global.m_CouldPlayLevelNumMaxFileName, 0, m_LEVEL_NUM_MAX - 1) ?? 0;
        Global.m_CouldPlayLevelNumMax_Hard = readNumber(Global.m_CouldPlayLevelNumMaxFileName_Hard, 0, m_LEVEL_NUM_MAX - 1) ?? Global.m_CouldPlayLevelNumMax;
    }

    private void loadDifficultyMode()
    {
        int mode = readNumber(Global.m_DifficultyModeFileName, (int)Global.DifficultyMode.HARD, (int)Global.DifficultyMode.EASY) ?? (int)Global.DifficultyMode.NORMAL;
        Global.m_DifficultyMode = (Global.DifficultyMode)mode;
    }

    private void loadClearFlag_Normal() => loadClearFlag(Global.m_ClearFlagFileName, Global.m_ClearFlag_Normal);

    private void loadClearFlag_Hard() => loadClearFlag(Global.m_ClearFlagHardFileName, Global.m_ClearFlag_Hard);

    private void loadClearFlag(string _fileName, int[] _flags)
    {
        if (readString(_fileName) is not { } text || !SaveFileFormat.TryParseClearFlags(text, _flags))
            Array.Clear(_flags);
    }

    private void loadOneHourAdFreeRewardReceivedTime()
    {
        long time = 0;
        bool ok = false;
        try
        {
            if (m_Files.ReadAll(pathOf(Global.m_OneHourAdFreeRewardReceivedTimeFileName), SaveFileFormat.MaxFileBytes) is { } bytes)
            {
                string text = SaveFileFormat.DecodeTextFile(bytes).Replace(",", "", StringComparison.Ordinal);
                Log.Line("ad free: " + text);
                ok = SaveFileFormat.TryParseInteger(text, long.MinValue, long.MaxValue, out time);
            }
        }
        catch (Exception e) when (SaveFileLayer.IsFileFailure(e) || e is DecoderFallbackException)
        {
            noteNotAFile(e);
            ok = false;
        }
        if (!ok)
        {
            time = 0;
            Log.Line("ad free no file");
        }
        var ad = AdController.P_Inst;
        if (ad != null) ad.P_OneHourAdFreeRewardReceivedTime = time;
    }

    /// <summary>The number of a string file, or none when the file is unreadable or the number outside [min, max].</summary>
    private int? readNumber(string _fileName, int _min, int _max) =>
        readString(_fileName) is { } text && SaveFileFormat.TryParseInteger(text, _min, _max, out long v) ? (int)v : null;

    /// <summary>The string of a string file; none when it is missing, cannot be read or is not exactly that form.</summary>
    private string? readString(string _fileName)
    {
        try
        {
            return m_Files.ReadAll(pathOf(_fileName), SaveFileFormat.MaxFileBytes) is { } bytes && SaveFileFormat.TryDecodeStringFile(bytes, out string text) ? text : null;
        }
        catch (Exception e) when (SaveFileLayer.IsFileFailure(e) || SaveFileFormat.IsMalformedRecord(e))
        {
            noteNotAFile(e);
            return null;
        }
    }

    /// <summary>A save file's place held no file: one line naming it, read as unreadable (its default).</summary>
    private static void noteNotAFile(Exception _e)
    {
        if (_e is NotAFileException n) Log.Once("save: not a file: " + n.Path, $"save: {n.Message}; read as unreadable (the default is used) and left alone");
    }

    // ---------------------------------------------------------------- saves

    private void saveSoundFlag()
    {
        var sound = SoundController.P_Inst;
        if (sound == null) return;
        writeNumber(Global.m_SoundFlagFileName, sound.P_SoundFlag);
    }

    private void saveLevelNum()
    {
        writeNumber(Global.m_LevelNumFileName, Global.m_LevelNum);
        writeNumber(Global.m_LevelNumFileName_Hard, Global.m_LevelNum_Hard);
    }

    private void saveCouldPlayLevelNum()
    {
        writeNumber(Global.m_CouldPlayLevelNumMaxFileName, Global.m_CouldPlayLevelNumMax);
        writeNumber(Global.m_CouldPlayLevelNumMaxFileName_Hard, Global.m_CouldPlayLevelNumMax_Hard);
    }

    // A mode given on the command line is not the player's: their own is kept (GameLaunch).
    private void saveDifficultyMode() => writeNumber(Global.m_DifficultyModeFileName, (int)GameLaunch.modeToSave());

    private void saveClearFlagNormal() => writeClearFlags(Global.m_ClearFlagFileName, Global.m_ClearFlag_Normal);

    private void saveClearFlagHard() => writeClearFlags(Global.m_ClearFlagHardFileName, Global.m_ClearFlag_Hard);

    // The files' texts are built in the kept buffers (the same text the string forms below make), so a save
    // makes no strings or arrays; a text that does not fit them is made the plain way.
    private void writeClearFlags(string _fileName, int[] _flags)
    {
        if (SaveFileFormat.TryJoinClearFlags(_flags, m_Text, out int length)) writeStringFile(_fileName, m_Text.AsSpan(0, length));
        else writeStringFile(_fileName, SaveFileFormat.JoinClearFlags(_flags));
    }

    private void writeNumber(string _fileName, int _value)
    {
        if (_value.TryFormat(m_Text, out int length, default, CultureInfo.InvariantCulture)) writeStringFile(_fileName, m_Text.AsSpan(0, length));
        else writeStringFile(_fileName, _value.ToString(CultureInfo.InvariantCulture));
    }

    private void writeStringFile(string _fileName, ReadOnlySpan<char> _text)
    {
        if (SaveFileFormat.TryEncodeStringFile(_text, m_Bytes, out int length)) writeFile(_fileName, m_Bytes.AsSpan(0, length));
        else writeFile(_fileName, SaveFileFormat.EncodeStringFile(_text.ToString()));
    }

    private void writeFile(string _fileName, byte[] _bytes) => writeFile(_fileName, _bytes.AsSpan());

    /// <summary>Writes one file safely (<see cref="SaveFileLayer.WriteReplacing"/>); a failure is one log line.</summary>
    private void writeFile(string _fileName, ReadOnlySpan<byte> _bytes)
    {
        var (path, temp) = pathsOf(_fileName);
        if (SaveFileLayer.WriteReplacing(m_Files, DataDirectory, path, temp, _bytes) is { } e)
            reportFailure(e, e is NotAFileException n
                ? $"save: {path} not written: {(n.Path == path ? "it" : n.Path)} {n.Problem}, left alone; the value stays in memory"
                : $"save: {path} not written ({withoutPaths(e.Message)}); the value stays in memory");
    }

    /// <summary>
    /// One line per cause of failure in a run: the same cause again (another file, another save) is
    /// counted, and the count is one line when the log closes. A full disk is also said on standard
    /// error, since the log file cannot hold it then.
    /// </summary>
    internal static void reportFailure(Exception _e, string _line)
    {
        bool diskFull = isDiskFull(_e);
        Log.Once("save failure: " + causeOf(_e), diskFull ? _line + " — the disk is full" : _line, alsoStandardError: diskFull);
    }

    /// <summary>
    /// An error message without the paths it quotes, each with the space before it (the line names the file
    /// once already). A loop rather than a pattern: the pattern library would be loaded into a game that
    /// otherwise never needs it, as soon as the code that may call this is compiled.
    /// </summary>
    private static string withoutPaths(string _message)
    {
        var msg = new StringBuilder(_message.Length);
        for (int i = 0; i < _message.Length; i++)
        {
            char c = _message[i];
            int quote = c == ' ' && i + 1 < _message.Length && _message[i + 1] == '\'' ? i + 1 : c == '\'' ? i : -1;
            int close = quote < 0 ? -1 : _message.IndexOf('\'', quote + 1);
            if (close < 0) { msg.Append(c); continue; }
            i = close;
        }
        return msg.ToString();
    }

    /// <summary>What failed, without the file it failed on: the kind of error and its message with quoted paths taken out.</summary>
    private static string causeOf(Exception _e) =>
        _e.GetType().Name + " " + _e.HResult.ToString(CultureInfo.InvariantCulture) + " " + withoutPaths(_e.Message);

    /// <summary>No space left on the device: errno 28 on Linux and macOS, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.</summary>
    private static bool isDiskFull(Exception _e) =>
        _e is IOException && (_e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027)
            || _e.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase));
}

/// <summary>The file operations the save files need; the disk by default, a failing stand-in in tests.</summary>
internal interface ISaveFileLayer
{
    /// <summary>All bytes of a file; none when it does not exist or is longer than <paramref name="maxBytes"/>.</summary>
    byte[]? ReadAll(string path, int maxBytes);
    void CreateDirectory(string path);
    /// <summary>Creates or truncates the file, writes the bytes, flushes them to the disk and closes it.</summary>
    void WriteDurably(string path, byte[] bytes);
    /// <summary>The same, from bytes the caller keeps (a buffer used again: a layer that holds on to them copies).</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes) => WriteDurably(path, bytes.ToArray());
    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/> (replacing it) in one step.</summary>
    void Replace(string from, string to);
    void Delete(string path);
}

internal sealed class SaveFileLayer : ISaveFileLayer
{
    public const string TempSuffix = ".tmp";

    public static readonly SaveFileLayer Disk = new();

    /// <summary>
    /// Writes one file through a temporary file in the same directory: written, flushed to the disk, closed,
    /// then renamed over the target. On a failure the temporary file is removed, the old file stays as it
    /// was, and the error is returned (none on success).
    /// </summary>
    public static Exception? WriteReplacing(ISaveFileLayer files, string directory, string path, byte[] bytes) =>
        WriteReplacing(files, directory, path, path + TempSuffix, bytes);

    /// <summary>The same with the temporary file's path given (<paramref name="path"/> and <see cref="TempSuffix"/>,
    /// made once by a writer that writes often) and bytes the caller keeps.</summary>
    public static Exception? WriteReplacing(ISaveFileLayer files, string directory, string path, string temp, ReadOnlySpan<byte> bytes)
    {
        try
        {
            files.CreateDirectory(directory);
            files.WriteDurably(temp, bytes);
            files.Replace(temp, path);
            return null;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            // Only the game's own temporary file is taken away: whatever else was in its place (which the
            // write refused) stays.
            if (!(e is NotAFileException n && n.Path == temp))
                try { files.Delete(temp); } catch (Exception e2) when (IsFileFailure(e2)) { }
            return e;
        }
    }

    public static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    public byte[]? ReadAll(string path, int maxBytes)
    {
        // A named pipe, a device or a folder in a save file's place is never opened (a pipe would block).
        using var fs = RegularFile.OpenRead(path, out string? problem);
        if (fs == null) return problem == null ? null : throw new NotAFileException(path, problem);
        long length = fs.Length;
        if (length > maxBytes) return null;
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    // asked first: making a folder that is there already makes an object to say so
    public void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    public void WriteDurably(string path, byte[] bytes) => WriteDurably(path, bytes.AsSpan());

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (RegularFile.Problem(path) is { } problem) throw new NotAFileException(path, problem);
        // straight through the file's handle: the bytes are written at once, with no stream or buffer made for them
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, bytes, 0);
        RandomAccess.FlushToDisk(handle);
    }

    public void Replace(string from, string to)
    {
        // Whatever is in the target's place that is not a file is left alone.
        if (RegularFile.Problem(to) is { } problem) throw new NotAFileException(to, problem);
        File.Move(from, to, overwrite: true);
    }

    public void Delete(string path) => File.Delete(path);
}

/// <summary>A save file's path holds something that is not a file (a folder, a named pipe, a device): it is left alone.</summary>
internal sealed class NotAFileException(string path, string problem) : IOException($"{path} {problem}")
{
    public string Path { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>The byte layouts of the save files and the rules for the numbers they hold.</summary>
internal static class SaveFileFormat
{
    /// <summary>Longer files are unreadable (the longest the game writes is a few hundred bytes).</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static ReadOnlySpan<byte> Header => [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];
    private static ReadOnlySpan<byte> StringRecord => [0x06, 0x01, 0x00, 0x00, 0x00];
    private const byte EndRecord = 0x0B;
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>Header record, one string record (object id 1, 7-bit length prefix, UTF-8 text), end record.</summary>
    public static byte[] EncodeStringFile(string text)
    {
        var bytes = new byte[StringFileLength(text)];
        WriteStringFile(text, bytes);
        return bytes;
    }

    /// <summary>The same bytes into <paramref name="into"/>; false when they do not fit.</summary>
    public static bool TryEncodeStringFile(ReadOnlySpan<char> text, Span<byte> into, out int length)
    {
        length = StringFileLength(text);
        if (length > into.Length) return false;
        WriteStringFile(text, into);
        return true;
    }

    private static int StringFileLength(ReadOnlySpan<char> text)
    {
        int length = StrictUtf8.GetByteCount(text);
        int prefix = 1;
        for (int l = length >> 7; l != 0; l >>= 7) prefix++;
        return Header.Length + StringRecord.Length + prefix + length + 1;
    }

    private static void WriteStringFile(ReadOnlySpan<char> text, Span<byte> bytes)
    {
        int length = StrictUtf8.GetByteCount(text);
        Header.CopyTo(bytes);
        int at = Header.Length;
        StringRecord.CopyTo(bytes[at..]);
        at += StringRecord.Length;
        uint rest = (uint)length;
        while (rest >= 0x80)
        {
            bytes[at++] = (byte)(rest | 0x80);
            rest >>= 7;
        }
        bytes[at++] = (byte)rest;
        at += StrictUtf8.GetBytes(text, bytes[at..]);
        bytes[at] = EndRecord;
    }

    /// <summary>
    /// The string of a string file, read by the format's safe decoder. The file must be exactly the layout
    /// above (nothing before, between or after the three records); anything else is false. Malformed
    /// records raise the decoder's exceptions (see <see cref="IsMalformedRecord"/>).
    /// </summary>
    public static bool TryDecodeStringFile(byte[] bytes, out string text)
    {
        text = "";
        if (bytes.Length < Header.Length + StringRecord.Length + 2 || bytes.Length > MaxFileBytes) return false;
        using var stream = new MemoryStream(bytes, writable: false);
        SerializationRecord record = NrbfDecoder.Decode(stream, options: null, leaveOpen: true);
        if (record.RecordType != SerializationRecordType.BinaryObjectString || record is not PrimitiveTypeRecord<string> s || s.Value is null) return false;
        if (!EncodeStringFile(s.Value).AsSpan().SequenceEqual(bytes)) return false;
        text = s.Value;
        return true;
    }

    /// <summary>What the decoder and its stream raise on bytes that are not a well-formed record stream.</summary>
    public static bool IsMalformedRecord(Exception e) =>
        e is SerializationException or IOException or DecoderFallbackException or NotSupportedException or ArgumentException
            or FormatException or OverflowException or InvalidCastException or InvalidOperationException;

    /// <summary>The byte-order mark, then the decimal text of the value; no line end.</summary>
    public static byte[] EncodeTextFile(long value)
    {
        string text = value.ToString(CultureInfo.InvariantCulture);
        var bytes = new byte[ByteOrderMark.Length + text.Length];
        ByteOrderMark.CopyTo(bytes);
        Encoding.ASCII.GetBytes(text, bytes.AsSpan(ByteOrderMark.Length));
        return bytes;
    }

    /// <summary>The text of the text file: a leading byte-order mark skipped, the rest strict UTF-8 (else DecoderFallbackException).</summary>
    public static string DecodeTextFile(byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.StartsWith(ByteOrderMark)) b = b[ByteOrderMark.Length..];
        return StrictUtf8.GetString(b);
    }

    /// <summary>The text of <see cref="JoinClearFlags"/> into <paramref name="into"/>; false when it does not fit.</summary>
    public static bool TryJoinClearFlags(int[] flags, Span<char> into, out int length)
    {
        length = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            if (i > 0)
            {
                if (length == into.Length) return false;
                into[length++] = ',';
            }
            if (!flags[i].TryFormat(into[length..], out int digits, default, CultureInfo.InvariantCulture)) return false;
            length += digits;
        }
        return true;
    }

    /// <summary>100 entries, entry 0 first, joined by "," (no spaces, no trailing comma).</summary>
    public static string JoinClearFlags(int[] flags)
    {
        var sb = new StringBuilder(flags.Length * 2);
        for (int i = 0; i < flags.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(flags[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Splits at every "," (empty pieces kept) and takes the first 100 pieces: 0 and 1 as they are, any other
    /// number as 0. False (and <paramref name="into"/> untouched) when there are fewer than 100 pieces or one
    /// of the first 100 is no number.
    /// </summary>
    public static bool TryParseClearFlags(string text, int[] into)
    {
        string[] pieces = text.Split(',');
        if (pieces.Length < m_LEVEL_NUM_MAX_FOR_HAIRETU) return false;
        var flags = new int[m_LEVEL_NUM_MAX_FOR_HAIRETU];
        for (int i = 0; i < flags.Length; i++)
        {
            if (!TryParseInteger(pieces[i], int.MinValue, int.MaxValue, out long v)) return false;
            flags[i] = v is 0 or 1 ? (int)v : 0;
        }
        flags.CopyTo(into, 0);
        return true;
    }

    /// <summary>
    /// A decimal integer in [min, max]: optional white space (space, tab, line feed, vertical tab, form feed,
    /// carriage return) before and after, an optional leading "+" or "-", then ASCII digits; nothing else.
    /// </summary>
    public static bool TryParseInteger(string text, long min, long max, out long value)
    {
        value = 0;
        int i = 0, n = text.Length;
        while (i < n && IsWhiteSpace(text[i])) i++;
        bool negative = false;
        if (i < n && text[i] is '+' or '-') negative = text[i++] == '-';
        int firstDigit = i;
        const ulong Limit = (ulong)long.MaxValue + 1;
        ulong magnitude = 0;
        bool tooLarge = false;
        for (; i < n && text[i] is >= '0' and <= '9'; i++)
        {
            if (tooLarge) continue;
            ulong digit = (ulong)(text[i] - '0');
            if (magnitude > (Limit - digit) / 10) tooLarge = true;
            else magnitude = magnitude * 10 + digit;
        }
        if (i == firstDigit) return false;
        while (i < n && IsWhiteSpace(text[i])) i++;
        if (i != n || tooLarge) return false;
        long v;
        if (negative) v = magnitude == Limit ? long.MinValue : -(long)magnitude;
        else if (magnitude == Limit) return false;
        else v = (long)magnitude;
        if (v < min || v > max) return false;
        value = v;
        return true;
    }

    private static bool IsWhiteSpace(char c) => c is ' ' or '\t' or '\n' or '\v' or '\f' or '\r';
}
