/*
 * Runs a headless host on a throwaway scene and checks what the log file, standard error and the
 * link opener do when something fails. The constructor writes a scene whose only component throws
 * as it is destroyed, so a host made by Start throws from its own Dispose. Log and AppServices are
 * static, so each test puts back the hooks it swaps, and the shared "host" collection keeps xUnit
 * from running these tests beside others of that collection.
 */
namespace Kestrelbane.Runtime.Tests;

/// <summary>
/// The scene JSON names this class as a string, so renaming it means changing that text too.
/// </summary>
public sealed class ThrowsWhenDestroyed : Component
{
    protected internal override void OnDestroyed() => throw new InvalidOperationException("boom at shutdown");
}

/// <summary>Unexpected errors reach the log file and standard error whole; the log file's own failures are said; links open only to the link hosts.</summary>
[Collection("host")]
public sealed class ErrorReportingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case its own
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kb-err-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _stderr = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier writer, not
    /// _stderr.
    /// </summary>
    private readonly TextWriter _savedErrors = Log.ErrorOutput;

    public ErrorReportingTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "res", "Scenes"));
        // The file name without its extension has to match the SceneName that Start passes.
        File.WriteAllText(Path.Combine(_dir, "res", "Scenes", "T.json"), """{ "objects": [ { "name": "A", "components": [ { "type": "ThrowsWhenDestroyed" } ] } ] }""");
        Log.ToStdout = false;
        Log.ErrorOutput = _stderr;
    }

    public void Dispose()
    {
        Log.ErrorOutput = _savedErrors;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private HeadlessHost Start(string dataDir)
    {
        var o = new HostOptions { ResourceRoot = Path.Combine(_dir, "res"), SceneName = "T", Seed = 1, LogToFile = true, DataDirectory = dataDir };
        // Lets the host find ThrowsWhenDestroyed, which lives in the test assembly.
        o.ComponentAssemblies.Add(typeof(ThrowsWhenDestroyed).Assembly);
        return new HeadlessHost(o);
    }

    [Fact]
    public void An_error_at_shutdown_reaches_the_closed_log_file_and_standard_error_with_its_stack_trace()
    {
        string data = Path.Combine(_dir, "data");
        var host = Start(data);
        host.Step(2);
        var e = Assert.Throws<InvalidOperationException>(host.Dispose);
        Assert.Null(GameHost.Current); // the host is closed all the same
        // Logged after the host has closed, so the line must still get into the file that the host
        // was using.
        Log.Error("the game stopped on an unexpected error", e);

        string log = File.ReadAllText(Path.Combine(data, Log.FileName));
        foreach (var text in new[] { log, _stderr.ToString() })
        {
            Assert.Contains("error: the game stopped on an unexpected error: System.InvalidOperationException: boom at shutdown", text);
            Assert.Contains($"at {typeof(ThrowsWhenDestroyed).FullName}.OnDestroyed()", text);
        }
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_said_once_on_standard_error()
    {
        if (!File.Exists("/dev/full")) return; // the full device of Linux stands for a full disk
        string data = Path.Combine(_dir, "full");
        Directory.CreateDirectory(data);
        // The log file's writes go to the full device (a device in the file's place is not opened at all).
        var open = Log.OpenStream;
        // Swapped before Start so that a log stream opened during host start-up already goes to
        // the device, where each flushed write fails with "No space left on device".
        Log.OpenStream = (_, _) => new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
        var host = Start(data);
        try
        {
            host.Step(2);
            Log.Line("one");
            Log.Line("two");
        }
        finally
        {
            Log.OpenStream = open;
            // The scene's component throws here as well; catching it keeps that expected error
            // from hiding a failed assertion.
            try { host.Dispose(); } catch (InvalidOperationException) { }
        }
        // Two lines were logged but only one notice may appear. The trailing newline is trimmed
        // first, as Split would otherwise give an extra empty entry.
        string said = Assert.Single(_stderr.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
        Assert.Equal($"{AppServices.Identity.AppName.ToLowerInvariant()}: the log file {Path.Combine(data, Log.FileName)} cannot be written (No space left on device : '/dev/full'); log lines go to standard output only", said);
    }

    [Theory]
    [InlineData("https://links.example/Page?q=1", true)]
    [InlineData("https://LINKS.example/", true)]
    [InlineData("https://store.example/apps", true)]
    [InlineData("https://other.example/", false)]
    [InlineData("https://links.example@other.example/", false)]
    [InlineData("https://user@links.example/", false)]
    [InlineData("https://links.example:8443/", false)]
    [InlineData("http://links.example/", false)]
    [InlineData("https://links.example.other.example/", false)]
    public void The_url_opener_opens_only_the_link_hosts(string url, bool opens)
    {
        var opened = new List<string>();
        var lines = new List<string>();
        var launcher = AppServices.UrlLauncher;
        // Records the address and reports success, so no browser starts and a false from OpenUrl
        // can only come from the refusal.
        AppServices.UrlLauncher = u => { opened.Add(u); return true; };
        AppServices.SetLinkHosts(["links.example", "store.example"]);
        Log.Listener = lines.Add;
        try
        {
            Assert.Equal(opens, AppServices.OpenUrl(url));
            Assert.Equal(opens ? 1 : 0, opened.Count);
            if (!opens) Assert.StartsWith("open url refused", Assert.Single(lines));
        }
        finally
        {
            Log.Listener = null;
            AppServices.UrlLauncher = launcher;
            AppServices.SetLinkHosts([]);
        }
    }

    [Fact]
    public void An_opener_that_finds_no_browser_is_logged_and_reported_on_the_main_thread()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // An opener that starts, then ends at once with an error code, as xdg-open does on a machine
        // without a browser; the system's own `false` stands in for it.
        string opener = File.Exists("/usr/bin/false") ? "/usr/bin/false" : "/bin/false";
        string saved = AppServices.UnixUrlOpeners[0];
        // Replaces the first entry of the shared array in place, which is why the finally block
        // writes the saved path back to the same index.
        AppServices.UnixUrlOpeners[0] = opener;
        AppServices.SetLinkHosts(["links.example"]);
        var lines = new List<string>();
        Log.Listener = lines.Add;
        try
        {
            bool failed = false;
            bool started = AppServices.OpenUrl("https://links.example/", () => failed = true);
            Assert.True(started, string.Join("\n", lines));
            // Waits at most 500 x 10 ms, about 5 seconds, for the process to end. The callback
            // arrives through the queue, so without Drain on this thread failed would stay false.
            for (int i = 0; i < 500 && !failed; i++)
            {
                Thread.Sleep(10);
                MainThreadQueue.Drain();
            }
            Assert.True(failed);
            Assert.Contains(lines, l => l == "open url failed: https://links.example/ (false ended with exit code 1)");
        }
        finally
        {
            Log.Listener = null;
            AppServices.UnixUrlOpeners[0] = saved;
            AppServices.SetLinkHosts([]);
        }
    }
}
