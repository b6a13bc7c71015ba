using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Reads and writes settings.json in the data directory, as safely as the save files: a bounded read
/// that never fails outward, and writes through a temporary file that reaches the disk before it
/// replaces the old one, so a kill mid-write keeps the old settings.
/// </summary>
internal static class PlayerSettingsFile
{
    /// <summary>Longer files are taken for damaged (the game writes well under 1 KB).</summary>
    public const int MAX_FILE_BYTES = 16 * 1024;

    /// <summary>The files the settings go through (the run's; tests put failing ones in).</summary>
    internal static ISaveFileLayer s_Files { get => GameSession.Current.SettingsFiles; set => GameSession.Current.SettingsFiles = value; }

    public static string PathIn(string _directory) => Path.Combine(_directory, PlayerSettings.FILE_NAME);

    /// <summary>
    /// The settings in the data directory: the defaults when there is no file (one log line) or it cannot
    /// be read (one line), and one line for each value that takes its default.
    /// </summary>
    public static PlayerSettings Load(string _directory)
    {
        KeepWriter(_directory);
        string path = PathIn(_directory);
        byte[]? bytes;
        try { bytes = s_Files.ReadAll(path, MAX_FILE_BYTES); }
        catch (Exception e) when (SaveFileLayer.IsFileFailure(e))
        {
            Log.Line(e is NotAFileException n
                ? $"settings: {path} {n.Problem}; read as unreadable (every setting takes its default) and left alone"
                : $"settings: {path} cannot be read ({e.Message}); every setting takes its default");
            return new PlayerSettings();
        }
        if (bytes == null)
        {
            Log.Line(File.Exists(path)
                ? $"settings: {path} is longer than {MAX_FILE_BYTES} bytes; every setting takes its default"
                : $"settings: no {PlayerSettings.FILE_NAME} yet; every setting takes its default");
            return new PlayerSettings();
        }
        var problems = new List<string>();
        var s = PlayerSettings.Decode(bytes, problems);
        foreach (var p in problems) Log.Line($"settings: {path}: {p}");
        return s;
    }

    /// <summary>The run's writer of the file and its paths in <paramref name="_directory"/>, made when first asked
    /// (when the settings are read, at start-up) and kept.</summary>
    private static (KeptJsonWriter Writer, string Path, string Temp) KeepWriter(string _directory)
    {
        var session = GameSession.Current;
        if (session.SettingsPaths is not { } paths || !string.Equals(paths.Directory, _directory, StringComparison.Ordinal))
        {
            string file = PathIn(_directory);
            paths = (_directory, file, file + SaveFileLayer.TempSuffix);
            session.SettingsPaths = paths;
        }
        session.SettingsWriter ??= PlayerSettings.NewWriter();
        return (session.SettingsWriter, paths.Path, paths.Temp);
    }

    /// <summary>Writes the settings; a failure is one log line (once per cause) and the settings stay in memory.</summary>
    public static bool Save(string _directory, PlayerSettings _settings)
    {
        var (writer, path, temp) = KeepWriter(_directory);
        if (SaveFileLayer.WriteReplacing(s_Files, _directory, path, temp, _settings.Encode(writer)) is not { } e) return true;
        SaveController.reportFailure(e, e is NotAFileException n
            ? $"settings: {path} not written: {(n.Path == path ? "it" : n.Path)} {n.Problem}, left alone; the settings stay as they are for this run"
            : $"settings: {path} not written ({e.Message}); the settings stay as they are for this run");
        return false;
    }
}
