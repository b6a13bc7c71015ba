using System.Diagnostics;

namespace Kestrelbane.Runtime;

/// <summary>What the app asks of the system: its data directory, opening a web page, heap statistics.</summary>
public static class AppServices
{
    private static HostContext C => HostContext.Current;

    /// <summary>The running game's names (set by every host start).</summary>
    public static GameIdentity Identity => C.Identity;

    /// <summary>
    /// The per-user data directory ("--data-dir" overrides it). Never empty: when the system folder
    /// cannot be had, a folder under the temporary directory is used.
    /// </summary>
    public static string DataDirectory
    {
        get { var c = C; return c.DataDirectory ??= DefaultDataDirectory(c.Identity.DataFolderName); }
        internal set => C.DataDirectory = value;
    }

    /// <summary>The per-user data directory of a game whose folder is <paramref name="folderName"/>.</summary>
    public static string DefaultDataDirectory(string folderName)
    {
        string baseDir;
        try { baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException) { baseDir = ""; }
        if (string.IsNullOrEmpty(baseDir)) baseDir = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(baseDir, folderName);
    }

    /// <summary>False: the game never runs inside an editor here.</summary>
    public static bool IsEditor { get => C.IsEditor; internal set => C.IsEditor = value; }

    /// <summary>True while the game is playing (always, outside an editor).</summary>
    public static bool IsPlaying { get => C.IsPlaying; internal set => C.IsPlaying = value; }

    /// <summary>How a URL is handed to the system; replaced in tests.</summary>
    public static Func<string, bool> UrlLauncher { get => C.UrlLauncher ?? LaunchWithSystem; set => C.UrlLauncher = value; }

    /// <summary>The hosts <see cref="OpenUrl"/> may open (the game's link hosts); none until the game sets them.</summary>
    public static IReadOnlyList<string> LinkHosts => C.LinkHosts;

    public static void SetLinkHosts(IEnumerable<string> hosts)
    {
        var lower = new List<string>();
        foreach (var h in hosts)
            if (!lower.Contains(h.ToLowerInvariant())) lower.Add(h.ToLowerInvariant());
        C.LinkHosts = lower.ToArray();
    }

    /// <summary>
    /// Opens a web page with the system's browser. Only absolute https addresses on one of the
    /// <see cref="LinkHosts"/> (no user name, the standard port) are opened, and never through a shell;
    /// anything else, or a failure, is one log line. A failure found only later (the system's opener
    /// starts but finds no browser and ends with an error) is logged then and runs <paramref name="failedLater"/>
    /// on the main thread. A failure that comes back (no opener, the same error) is said once and counted,
    /// as save failures are: the count is one line when the log closes.
    /// </summary>
    public static bool OpenUrl(string url, Action? failedLater = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
        {
            Log.Line($"open url refused (https only): {url}");
            return false;
        }
        var hosts = C.LinkHosts;
        if (!hosts.Contains(uri.IdnHost.ToLowerInvariant()) || uri.UserInfo.Length > 0 || !uri.IsDefaultPort)
        {
            Log.Line($"open url refused (not one of the link hosts {string.Join(", ", hosts)}): {url}");
            return false;
        }
        try
        {
            C.UrlFailedLater = failedLater;
            if (UrlLauncher(uri.AbsoluteUri)) return true;
            Log.Once("open url failed", $"open url failed: {uri.AbsoluteUri}");
            return false;
        }
        catch (Exception e)
        {
            Log.Once("open url failed: " + e.GetType().Name, $"open url failed: {uri.AbsoluteUri} ({e.Message})");
            return false;
        }
        finally { C.UrlFailedLater = null; }
    }

    /// <summary>Where the desktop's URL opener is installed on Linux and other Unix systems; it is run from there only.</summary>
    internal static readonly string[] UnixUrlOpeners = ["/usr/bin/xdg-open", "/usr/local/bin/xdg-open"];

    /// <summary>
    /// Hands a checked https address to the system's browser without looking any program up by name: on
    /// Windows through the shell's own URL handling (ShellExecute on the address itself), on macOS with
    /// /usr/bin/open, elsewhere with xdg-open from its absolute path.
    /// </summary>
    private static bool LaunchWithSystem(string url)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // The shell opens an https address with the user's default browser; no program name is involved.
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            string? opener = OperatingSystem.IsMacOS() ? "/usr/bin/open" : Array.Find(UnixUrlOpeners, File.Exists);
            if (opener == null || !File.Exists(opener))
            {
                Log.Once("open url: no opener", "open url: no URL opener (xdg-open) is installed");
                return false;
            }
            psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
        }
        var p = Process.Start(psi);
        if (p == null) return OperatingSystem.IsWindows();
        if (psi.UseShellExecute)
        {
            p.Dispose();
            return true;
        }
        // The opener hands the page to a browser and ends; without one it ends with an error code
        // (xdg-open: 3 or 4), which only shows once it has run.
        var failed = C.UrlFailedLater;
        var context = HostContext.Current; // the opener ends on another thread; its notice goes to this host
        string name = Path.GetFileName(psi.FileName);
        // Its output is drained before the process is let go: an opener that ends at once (as one that
        // finds no browser does) may have ended before the exit handler is even set.
        var drained = Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
        p.Exited += (_, _) =>
        {
            int code;
            try { code = p.ExitCode; }
            catch (InvalidOperationException) { code = 0; }
            drained.ContinueWith(_ => p.Dispose(), TaskScheduler.Default);
            if (code == 0) return;
            MainThreadQueue.Post(context, () =>
            {
                Log.Once($"open url failed: {name} {code}", $"open url failed: {url} ({name} ended with exit code {code})");
                failed?.Invoke();
            });
        };
        p.EnableRaisingEvents = true;
        return true;
    }

    /// <summary>Bytes allocated on the managed heap now, without forcing a collection.</summary>
    public static long HeapAllocatedBytes => GC.GetTotalMemory(false);

    /// <summary>Memory the managed heap holds from the system (committed), as of the last collection.</summary>
    public static long HeapCommittedBytes => GC.GetGCMemoryInfo().TotalCommittedBytes;

    /// <summary>Collections of the youngest generation so far.</summary>
    public static int YoungCollectionCount => GC.CollectionCount(0);

    /// <summary>A new run's names and data folder.</summary>
    internal static void Start(HostContext c, string? dataDirectory, GameIdentity identity)
    {
        c.Identity = identity;
        c.DataDirectory = dataDirectory;
    }
}

/// <summary>
/// Work handed to a host's main thread from other threads; drained at the start of every frame. Work
/// posted from a worker goes to the host whose context the worker runs in (see <see cref="HostContext"/>).
/// </summary>
public static class MainThreadQueue
{
    public static void Post(Action work) => HostContext.Current.MainQueue.Enqueue(work);

    /// <summary>Hands work to the main thread of the host that owns <paramref name="context"/>, from any thread.</summary>
    public static void Post(HostContext context, Action work) => context.MainQueue.Enqueue(work);

    public static int Pending => HostContext.Current.MainQueue.Count;

    internal static void Drain()
    {
        var queue = HostContext.Current.MainQueue;
        int n = queue.Count; // work posted while draining waits for the next frame
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Line($"error: main-thread work failed: {e}"); }
        }
    }
}
