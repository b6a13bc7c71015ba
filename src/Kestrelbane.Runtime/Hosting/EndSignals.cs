using System.Runtime.InteropServices;

namespace Kestrelbane.Runtime;

/// <summary>
/// Every way the system asks a run to end, turned into "finish the frame, save, then quit": Ctrl+C (SIGINT),
/// SIGTERM, a closed terminal (SIGHUP) and Ctrl+Break (SIGQUIT). On Windows these are the console's events:
/// Ctrl+C and Ctrl+Break, closing the console window (SIGHUP), and logging off or shutting down (SIGTERM).
/// Windows ends the process as soon as the handler of the last two returns, so there the handler waits
/// (a few seconds at most) until the run has saved. A second signal ends the process at once.
/// </summary>
public sealed class EndSignals : IDisposable
{
    /// <summary>How long a Windows close or shutdown event waits for the save; Windows allows about five seconds.</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(4);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly ManualResetEventSlim _saved = new(false);
    private volatile bool _requested;

    public EndSignals()
    {
        foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
    }

    /// <summary>True once a signal asked the run to end.</summary>
    public bool Requested => _requested;

    /// <summary>The run has sent its paused notice (the game has saved): a waiting handler may let the process go.</summary>
    public void Saved() => _saved.Set();

    private void OnSignal(PosixSignalContext ctx)
    {
        bool first = !_requested;
        _requested = true;
        ctx.Cancel = first;
        if (first && OperatingSystem.IsWindows() && ctx.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM)
        {
            ctx.Cancel = false;
            _saved.Wait(SaveWait);
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _saved.Set();
    }
}
