using System.Diagnostics;
using System.Net.Sockets;
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>
/// A save file, a save's temporary file, the settings, the stats or the log that is not a file — a named pipe, a socket, a device,
/// a folder — never blocks or stops the game: it is read as unreadable (the default, one line naming it and
/// why), and left as it was.
/// </summary>
public sealed class NonRegularFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kb-odd-" + Guid.NewGuid().ToString("N"));
    private Socket? _socket;

    public NonRegularFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _socket?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Puts something that is not a file at the path; answers the words the game uses for it.</summary>
    private string Make(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) p.WaitForExit();
                return "is a named pipe (FIFO), not a file";
            case "socket":
                _socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                _socket.Bind(new UnixDomainSocketEndPoint(path));
                return "is a socket, not a file";
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                return "is a character device, not a file";
            default:
                Directory.CreateDirectory(path);
                return "is a directory, not a file";
        }
    }

    private static RegularFile.Kind KindOf(string kind) => kind switch
    {
        "fifo" => RegularFile.Kind.Pipe,
        "socket" => RegularFile.Kind.Socket,
        "device" => RegularFile.Kind.CharacterDevice,
        _ => RegularFile.Kind.Directory,
    };

    [Theory]
    [InlineData("sound_flag", "fifo")]
    [InlineData("level_num", "fifo")]
    [InlineData("clear_flag", "socket")]
    [InlineData("one_hour_ad_free_reward_received_time", "fifo")]
    [InlineData("difficulty_mode", "device")]
    [InlineData("could_play_level_num_max", "directory")]
    [InlineData("level_num.tmp", "fifo")]
    [InlineData("sound_flag.tmp", "directory")]
    [InlineData("settings.json", "fifo")]
    [InlineData("settings.json", "directory")]
    [InlineData("settings.json", "socket")]
    [InlineData("stats.json", "fifo")]
    [InlineData("stats.json", "directory")]
    [InlineData("kestrelbane.log", "fifo")]
    [InlineData("kestrelbane.log", "directory")]
    public async Task A_path_that_is_not_a_file_is_read_as_unreadable_said_once_and_left_alone(string name, string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, sockets and devices among ordinary paths: Linux here
        string path = Path.Combine(_dir, name);
        string words = Make(kind, path);
        var stderr = new StringWriter();
        var savedError = Log.ErrorOutput;
        Log.ErrorOutput = stderr;
        List<string> lines;
        try
        {
            // The whole run on another thread, so a read that blocked would fail the test rather than hang it.
            var run = Task.Run(() =>
            {
                using var w = new GameWorld(540, 960, dataDir: _dir, configure: o => o.LogToFile = true);
                w.Host.Step(30);
                w.Host.SetAppPaused(true); // saves every group
                Assert.Equal(KindOf(kind), RegularFile.KindOf(path)); // left alone
                Assert.Equal(Constants.GameState.MAIN_MENU, Global.m_CurrentGameState); // played on from the defaults
                lock (w.LogLines) return w.LogLines.ToList();
            });
            lines = await run.WaitAsync(TimeSpan.FromSeconds(60)); // a TimeoutException: the game blocked on the path
        }
        finally { Log.ErrorOutput = savedError; }

        string said = string.Join('\n', lines) + '\n' + stderr;
        Assert.Contains($"{path} {words}", said);
        if (!name.EndsWith(".log", StringComparison.Ordinal) && !name.EndsWith(".tmp", StringComparison.Ordinal))
            Assert.Single(lines, l => l.Contains($"{path} {words}; read as unreadable", StringComparison.Ordinal));
        if (name.EndsWith(".tmp", StringComparison.Ordinal))
            Assert.Contains(lines, l => l.Contains($"not written: {path} {words}, left alone", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("dangling", "is a symbolic link to")]
    [InlineData("file", "is a file, not a folder")]
    public void A_data_folder_that_cannot_be_one_is_named_with_the_true_cause(string kind, string words)
    {
        string data = Path.Combine(_dir, "data");
        if (kind == "dangling") File.CreateSymbolicLink(data, Path.Combine(_dir, "gone"));
        else File.WriteAllText(data, "x");
        var lines = new List<string>();
        bool toStdout = Log.ToStdout;
        Log.ToStdout = false;
        Log.Listener = l => { lock (lines) lines.Add(l); };
        var stderr = new StringWriter();
        var savedError = Log.ErrorOutput;
        Log.ErrorOutput = stderr;
        try { Assert.Equal(0, Program.Run(["--headless", "--frames", "3", "--data-dir", data], new StringWriter(), stderr)); }
        finally
        {
            Log.Listener = null;
            Log.ToStdout = toStdout;
            Log.ErrorOutput = savedError;
        }
        lock (lines) Assert.Contains(lines, l => l.StartsWith($"save: data directory {data} {words}", StringComparison.Ordinal));
        Assert.Contains($"the data folder {data} {words}", stderr.ToString());
    }
}
