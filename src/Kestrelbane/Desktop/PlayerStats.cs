using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>How one level went in one mode: attempts, clears, the longest survival and the time played.</summary>
public sealed class LevelStats
{
    /// <summary>The largest count kept; more attempts than this stay at it.</summary>
    public const int MaxCount = 1_000_000_000;
    /// <summary>The most seconds kept (some thirty years of play).</summary>
    public const double MaxSeconds = 1e9;

    public int Attempts;
    public int Clears;
    /// <summary>The longest an attempt lasted, in seconds (0 before the first attempt ends).</summary>
    public double BestSeconds;
    /// <summary>All the attempts' time together, in seconds.</summary>
    public double PlayedSeconds;

    public bool IsEmpty => Attempts == 0 && Clears == 0 && BestSeconds == 0 && PlayedSeconds == 0;
}

/// <summary>
/// The player's stats, per mode (NORMAL, HARD and EASY each keep their own) and level index, in the
/// file "stats.json" of the data directory. The file is small and bounded (three modes of 48 levels,
/// every number capped), written through a temporary file that reaches the disk before it replaces the
/// old one, so a crash mid-write keeps the previous stats. A missing file gives empty stats; a damaged
/// one gives empty stats for what cannot be read, with one log line.
/// </summary>
public sealed class PlayerStats
{
    public const string FileName = "stats.json";
    public const int FormatVersion = 1;
    /// <summary>The largest stats file read; a full one is some 15 KB.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private static readonly DifficultyMode[] Modes = [DifficultyMode.NORMAL, DifficultyMode.HARD, DifficultyMode.EASY];

    private readonly LevelStats[][] m_Levels = new LevelStats[Modes.Length][];
    // The same bytes on every system (Windows would otherwise end the lines with CR LF); a full file is some 15 KB.
    private readonly KeptJsonWriter m_Json = new(new JsonWriterOptions { Indented = true, NewLine = "\n" }, 16 * 1024);
    // the file's path and temporary path in the directory they were made for
    private string? m_Directory, m_Path, m_TempPath;

    public PlayerStats()
    {
        for (int m = 0; m < Modes.Length; m++)
        {
            m_Levels[m] = new LevelStats[m_LEVEL_NUM_MAX];
            for (int i = 0; i < m_LEVEL_NUM_MAX; i++) m_Levels[m][i] = new LevelStats();
        }
    }

    /// <summary>Grows with every change, so a shown line knows when to be written again.</summary>
    public int Version { get; private set; }

    /// <summary>The stats of a level; none for a mode or index outside the game.</summary>
    public LevelStats? Of(DifficultyMode _mode, int _levelIndex)
    {
        int m = Array.IndexOf(Modes, _mode);
        return m >= 0 && (uint)_levelIndex < m_LEVEL_NUM_MAX ? m_Levels[m][_levelIndex] : null;
    }

    /// <summary>One attempt ended after <paramref name="_seconds"/>, cleared or not.</summary>
    public void RecordAttempt(DifficultyMode _mode, int _levelIndex, double _seconds, bool _cleared)
    {
        var s = Of(_mode, _levelIndex);
        if (s == null) return;
        if (!double.IsFinite(_seconds) || _seconds < 0) _seconds = 0;
        _seconds = Math.Min(_seconds, LevelStats.MaxSeconds);
        if (s.Attempts < LevelStats.MaxCount) s.Attempts++;
        if (_cleared && s.Clears < LevelStats.MaxCount) s.Clears++;
        if (_seconds > s.BestSeconds) s.BestSeconds = _seconds;
        s.PlayedSeconds = Math.Min(LevelStats.MaxSeconds, s.PlayedSeconds + _seconds);
        Version++;
    }

    // ---------------------------------------------------------------- the file

    /// <summary>
    /// The file's text: a format number, then per mode the levels played so far, by their number as the
    /// player sees it ("001" is level index 0).
    /// </summary>
    public byte[] Encode() => EncodeKept().ToArray();

    /// <summary>The file's bytes in the kept buffer (good until the next encoding).</summary>
    private ReadOnlySpan<byte> EncodeKept()
    {
        var w = m_Json.Start();
        w.WriteStartObject();
        w.WriteNumber("format", FormatVersion);
        Span<char> number = stackalloc char[3];
        for (int m = 0; m < Modes.Length; m++)
        {
            w.WriteStartObject(ModeName(Modes[m]));
            for (int i = 0; i < m_LEVEL_NUM_MAX; i++)
            {
                var s = m_Levels[m][i];
                if (s.IsEmpty) continue;
                (i + 1).TryFormat(number, out _, "D3", CultureInfo.InvariantCulture);
                w.WriteStartObject(number);
                w.WriteNumber("attempts", s.Attempts);
                w.WriteNumber("clears", s.Clears);
                w.WriteNumber("bestSeconds", Math.Round(s.BestSeconds, 3));
                w.WriteNumber("playedSeconds", Math.Round(s.PlayedSeconds, 3));
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        return m_Json.Finish();
    }

    private static string ModeName(DifficultyMode _mode) => _mode switch
    {
        DifficultyMode.NORMAL => nameof(DifficultyMode.NORMAL),
        DifficultyMode.HARD => nameof(DifficultyMode.HARD),
        DifficultyMode.EASY => nameof(DifficultyMode.EASY),
        _ => _mode.ToString(),
    };

    /// <summary>
    /// Reads a stats file's bytes. What cannot be read keeps its empty default; <paramref name="_problem"/>
    /// then says what the first problem was (and how many there were), else it is null.
    /// </summary>
    public static PlayerStats Decode(byte[] _bytes, out string? _problem)
    {
        var stats = new PlayerStats();
        var problems = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(_bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) problems.Add("the file is not a JSON object");
            else
            {
                if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int v) || v != FormatVersion)
                    problems.Add($"\"format\" is not {FormatVersion}");
                for (int m = 0; m < Modes.Length; m++)
                {
                    if (!root.TryGetProperty(Modes[m].ToString(), out var mode)) continue;
                    if (mode.ValueKind != JsonValueKind.Object) { problems.Add($"\"{Modes[m]}\" is not an object"); continue; }
                    foreach (var level in mode.EnumerateObject()) stats.ReadLevel(m, level, problems);
                }
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException)
        {
            problems.Add("it is not readable JSON (" + e.Message + ")");
            stats = new PlayerStats();
        }
        _problem = problems.Count == 0 ? null : problems.Count == 1 ? problems[0] : $"{problems[0]} (and {problems.Count - 1} more)";
        return stats;
    }

    private void ReadLevel(int _m, JsonProperty _level, List<string> _problems)
    {
        string where = $"\"{Modes[_m]}\" \"{_level.Name}\"";
        if (_level.Name.Length != 3 || !int.TryParse(_level.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > m_LEVEL_NUM_MAX)
        {
            _problems.Add($"{where} is not a level from 001 to {m_LEVEL_NUM_MAX:D3}");
            return;
        }
        if (_level.Value.ValueKind != JsonValueKind.Object)
        {
            _problems.Add($"{where} is not an object");
            return;
        }
        var s = m_Levels[_m][number - 1];
        s.Attempts = (int)ReadNumber(_level.Value, "attempts", LevelStats.MaxCount, true, where, _problems);
        s.Clears = (int)ReadNumber(_level.Value, "clears", s.Attempts, true, where, _problems);
        s.BestSeconds = ReadNumber(_level.Value, "bestSeconds", LevelStats.MaxSeconds, false, where, _problems);
        s.PlayedSeconds = ReadNumber(_level.Value, "playedSeconds", LevelStats.MaxSeconds, false, where, _problems);
    }

    /// <summary>A number from 0 to <paramref name="_max"/> (whole when asked); 0 and a problem otherwise.</summary>
    private static double ReadNumber(JsonElement _level, string _name, double _max, bool _whole, string _where, List<string> _problems)
    {
        if (!_level.TryGetProperty(_name, out var e)) return 0;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) && d >= 0 && d <= _max && (!_whole || d == Math.Floor(d)))
            return d;
        _problems.Add($"{_where} \"{_name}\" is {e.GetRawText()}, not {(_whole ? "a whole number" : "a number")} from 0 to {_max.ToString(CultureInfo.InvariantCulture)}");
        return 0;
    }

    /// <summary>Reads the stats file of a directory: empty stats when there is none; a damaged one is one log line.</summary>
    internal static PlayerStats Load(ISaveFileLayer _files, string _directory)
    {
        string path = Path.Combine(_directory, FileName);
        byte[]? bytes;
        string? problem = null;
        try
        {
            bytes = _files.ReadAll(path, MaxFileBytes);
            if (bytes == null && File.Exists(path))
            {
                Log.Line($"stats: {path} is larger than {MaxFileBytes / 1024} KiB; starting with empty stats");
                return new PlayerStats();
            }
        }
        catch (Exception e) when (SaveFileLayer.IsFileFailure(e))
        {
            Log.Line(e is NotAFileException n
                ? $"stats: {path} {n.Problem}; read as unreadable (starting with empty stats) and left alone"
                : $"stats: {path} cannot be read ({e.Message}); starting with empty stats");
            return new PlayerStats();
        }
        var stats = bytes == null ? new PlayerStats() : Decode(bytes, out problem);
        if (problem != null) Log.Line($"stats: {path}: {problem}; what could not be read starts empty");
        // the paths its saves write, made now rather than at the end of the first attempt (a frame of play)
        stats.KeepPaths(_directory);
        return stats;
    }

    /// <summary>Writes the stats file: a temporary file, flushed to the disk, renamed over the old one. False (and one log line per cause) when it fails.</summary>
    internal bool Save(ISaveFileLayer _files, string _directory)
    {
        KeepPaths(_directory);
        string path = m_Path!;
        if (SaveFileLayer.WriteReplacing(_files, _directory, path, m_TempPath!, EncodeKept()) is not { } e) return true;
        Log.Once("stats failure: " + e.GetType().Name + " " + e.HResult.ToString(CultureInfo.InvariantCulture), e is NotAFileException n
            ? $"stats: {path} not written: {(n.Path == path ? "it" : n.Path)} {n.Problem}, left alone; the stats stay in memory"
            : $"stats: {path} not written ({e.Message}); the stats stay in memory");
        return false;
    }

    /// <summary>The file's path and temporary path in <paramref name="_directory"/>, made when the directory is new.</summary>
    private void KeepPaths(string _directory)
    {
        if (string.Equals(_directory, m_Directory, StringComparison.Ordinal)) return;
        m_Directory = _directory;
        m_Path = Path.Combine(_directory, FileName);
        m_TempPath = m_Path + SaveFileLayer.TempSuffix;
    }

    /// <summary>"00:24": whole minutes and seconds (a survival is never rounded up).</summary>
    public static string Clock(double _seconds)
    {
        long s = (long)Math.Floor(Math.Max(0, Math.Min(_seconds, LevelStats.MaxSeconds)));
        return $"{s / 60:00}:{s % 60:00}";
    }
}
