// Placeholder: the window host's real file replaces this one whole.
namespace Kestrelbane.Runtime;

/// <summary>The frame loop in a native window (not in this build yet).</summary>
public sealed class WindowHost : GameHost
{
    public WindowHost(HostOptions options) : base(options) { }

    /// <summary>Runs until the window is closed or the frame limit is reached; answers the exit code.</summary>
    public int Run(Action<GameHost>? beforeEachFrame = null)
    {
        _ = beforeEachFrame;
        return 2;
    }

    /// <summary>Whether a window can be opened here; if not, why not.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = "no window host in this build";
        return false;
    }
}
