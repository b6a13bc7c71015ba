namespace Kestrelbane.Runtime;

/// <summary>
/// Plain log lines to the game's log file in the data directory, and to standard output when asked
/// (<see cref="ToStdout"/>). When the file cannot be written (a full disk, a folder that cannot be
/// written) standard error says so once, and the lines go on to standard output.
/// </summary>
public static class Log
{
    /// <summary>The log file's name: the running game's (<see cref="GameIdentity.LogFileName"/>).</summary>
    public static string FileName => AppServices.Identity.LogFileName;

    // Everything here is the current host's (see HostContext): its file, its latest lines (and the lines
    // said once per run by Once, with how often they came back), its sinks.
    private static HostContext C => HostContext.Current;

    /// <summary>When set, lines also go here (tests capture them). A host started here keeps it.</summary>
    public static Action<string>? Listener { get => C.LogListener; set => C.LogListener = value; }

    /// <summary>Standard output is on by default; tests may turn it off, and the game keeps it for --verbose. A host started here keeps it.</summary>
    public static bool ToStdout { get => C.LogToStdout; set => C.LogToStdout = value; }

    /// <summary>
    /// With <see cref="ToStdout"/> off, the lines still go to standard output while no log file takes
    /// them (none could be opened, or it failed), so nothing is lost. Set once for the process by the game's launcher.
    /// </summary>
    public static bool ToStdoutWithoutFile { get; set; }

    /// <summary>Where standard-error notices go (the console's standard error unless a test sets another).</summary>
    public static TextWriter ErrorOutput { get => C.ErrorOutput; set => C.ErrorOutput = value; }

    /// <summary>The log file of this run (or of the last one); null when none was opened.</summary>
    public static string? FilePath { get { lock (C.LogGate) return C.LogFilePath; } }

    public static void Line(string text) => Line(text, text);

    /// <summary>A line given as characters (built in a buffer of the caller's): it is written and kept without
    /// a string being made of it, unless a <see cref="Listener"/> takes it.</summary>
    public static void Line(ReadOnlySpan<char> text) => Line(text, null);

    private static void Line(ReadOnlySpan<char> text, string? asString)
    {
        lock (C.LogGate)
        {
            if (ToStdout || (ToStdoutWithoutFile && C.LogFile == null)) Console.Out.WriteLine(text);
            WriteFile(text);
            C.RecentLines.Add(text);
        }
        Listener?.Invoke(asString ?? new string(text));
    }

    /// <summary>
    /// A line said once per run for one cause (<paramref name="key"/>); when the same cause comes back it
    /// is counted, and the count is one line when the log closes (<see cref="ReportRepeats"/>).
    /// With <paramref name="alsoStandardError"/> the first line also goes to standard error.
    /// </summary>
    public static void Once(string key, string text, bool alsoStandardError = false)
    {
        lock (C.LogGate)
        {
            if (C.Said.TryGetValue(key, out var s))
            {
                C.Said[key] = (s.Text, s.Repeats + 1);
                return;
            }
            C.Said[key] = (text, 0);
            C.SaidOrder.Add(key);
        }
        Line(text);
        if (alsoStandardError) ToStandardError(text);
    }

    /// <summary>One line for every cause of <see cref="Once"/> that came back: how often, after the line it repeats.</summary>
    public static void ReportRepeats()
    {
        List<string> lines = new();
        lock (C.LogGate)
        {
            foreach (var key in C.SaidOrder)
            {
                var (text, repeats) = C.Said[key];
                if (repeats > 0) lines.Add($"{repeats} more time{(repeats == 1 ? "" : "s")} the same: {ShortenLongWords(text)}");
                C.Said[key] = (text, 0);
            }
        }
        foreach (var l in lines) Line(l);
    }

    /// <summary>A line with every word longer than 80 characters (a deep path) cut to its start and end.</summary>
    internal static string ShortenLongWords(string text)
    {
        const int Longest = 80;
        if (text.Length <= Longest) return text;
        var words = text.Split(' ');
        for (int i = 0; i < words.Length; i++)
            if (words[i].Length > Longest) words[i] = words[i][..24] + "…" + words[i][^48..];
        return string.Join(' ', words);
    }

    /// <summary>
    /// An unexpected error, whole (type, message, stack trace), to the log file and standard error.
    /// Works after the host has closed the log too (an error at shutdown): the file is opened again to
    /// add it.
    /// </summary>
    public static void Error(string what, Exception e, TextWriter? stderr = null)
    {
        string text = $"error: {what}: {e}";
        lock (C.LogGate)
        {
            if (C.LogFile == null && C.LogFilePath != null && !C.LogFileFailed) Reopen();
        }
        bool toStdout = ToStdout;
        ToStdout = false; // standard error gets it below; standard output would only repeat it
        try { Line(text); }
        finally { ToStdout = toStdout; }
        ToStandardError(text, stderr);
    }

    private static void ToStandardError(string text, TextWriter? stderr = null)
    {
        try
        {
            var w = stderr ?? ErrorOutput;
            w.WriteLine(AppServices.Identity.AppName.ToLowerInvariant() + ": " + text);
            w.Flush();
        }
        catch (IOException) { }
    }

    private static void WriteFile(ReadOnlySpan<char> text)
    {
        if (C.LogFile == null) return;
        try { C.LogFile.WriteLine(text); }
        catch (IOException e)
        {
            // A full disk or a failing drive: say it once where it can be seen, then go on without the file.
            try { C.LogFile.Dispose(); } catch (IOException) { }
            C.LogFile = null;
            C.LogFileFailed = true;
            ToStandardError($"the log file {C.LogFilePath} cannot be written ({e.Message}); log lines go to standard output only");
        }
    }

    private static void Reopen()
    {
        if (!RegularFile.IsRegular(C.LogFilePath!)) return;
        try
        {
            C.LogFile = new StreamWriter(OpenStream(C.LogFilePath!, FileMode.Append)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { C.LogFile = null; }
    }

    /// <summary>Opens the log file for writing (a test puts a full device in its place).</summary>
    internal static Func<string, FileMode, Stream> OpenStream { get => C.OpenLogStream; set => C.OpenLogStream = value; }

    internal static readonly Func<string, FileMode, Stream> OpenFileStream =
        static (path, mode) => new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>The latest lines (at most 2000, fewer when they are long: see <see cref="RecentLogLines"/>), oldest first.</summary>
    public static string[] RecentLines() { lock (C.LogGate) return C.RecentLines.ToArray(); }

    internal static void OpenFile(string directory, string fileName)
    {
        lock (C.LogGate)
        {
            CloseFile();
            C.LogFileFailed = false;
            C.LogFilePath = System.IO.Path.Combine(directory, fileName);
            // Only a regular file (or none yet) is written: a named pipe would wait for a reader, a device
            // take the lines away. Anything else there is left alone.
            string? problem = RegularFile.FolderProblem(directory) is { } folder ? $"the data folder {directory} {folder}"
                : RegularFile.KindOf(C.LogFilePath) is var kind and not (RegularFile.Kind.Missing or RegularFile.Kind.Regular) ? $"the log file {C.LogFilePath} {RegularFile.Describe(kind)}"
                : null;
            if (problem != null)
            {
                C.LogFile = null;
                C.LogFileFailed = true;
                ToStandardError($"{problem}; left alone, log lines go to standard output only");
                return;
            }
            try
            {
                Directory.CreateDirectory(directory);
                C.LogFile = new StreamWriter(OpenStream(C.LogFilePath, FileMode.Create)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                C.LogFile = null;
                C.LogFileFailed = true;
                ToStandardError($"the log file in {directory} cannot be written ({e.Message}); log lines go to standard output only");
            }
        }
    }

    /// <summary>Closes the log file after the repeat counts; the path is kept, so a later error can still be added.</summary>
    internal static void CloseFile()
    {
        ReportRepeats();
        lock (C.LogGate)
        {
            try { C.LogFile?.Dispose(); } catch (IOException) { }
            C.LogFile = null;
        }
    }
}
