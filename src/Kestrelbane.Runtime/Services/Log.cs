namespace Kestrelbane.Runtime;

/// <summary>Plain log lines to standard output and to the game's log file in the data directory.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<string> Recent = new();

    /// <summary>When set, lines also go here (tests capture them).</summary>
    public static Action<string>? Listener { get; set; }

    /// <summary>Standard output is on by default; tests may turn it off.</summary>
    public static bool ToStdout { get; set; } = true;

    public static void Line(string text)
    {
        lock (Gate)
        {
            if (ToStdout) Console.Out.WriteLine(text);
            try { _file?.WriteLine(text); } catch (IOException) { _file = null; }
            Recent.Add(text);
            if (Recent.Count > 2000) Recent.RemoveRange(0, 1000);
        }
        Listener?.Invoke(text);
    }

    /// <summary>The latest lines (at most 2000), oldest first.</summary>
    public static string[] RecentLines() { lock (Gate) return Recent.ToArray(); }

    internal static void OpenFile(string directory, string fileName)
    {
        lock (Gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(directory);
                _file = new StreamWriter(new FileStream(System.IO.Path.Combine(directory, fileName), FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _file = null;
                if (ToStdout) Console.Out.WriteLine($"log file in {directory} cannot be written ({e.Message}); logging to standard output only");
            }
        }
    }

    internal static void CloseFile()
    {
        lock (Gate)
        {
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }

    internal static void ResetRecent() { lock (Gate) Recent.Clear(); }
}
