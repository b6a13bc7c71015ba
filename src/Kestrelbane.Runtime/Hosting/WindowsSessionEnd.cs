using System.Runtime.InteropServices;

namespace Kestrelbane.Runtime;

/// <summary>
/// Logging off or shutting down Windows ends a windowed program right after its window has been told
/// the session ends (WM_ENDSESSION); the window library does not pass that on. This watches the game
/// window's messages for it and lets the game save first.
/// </summary>
internal sealed class WindowsSessionEnd : IDisposable
{
    private const int WindowProcedure = -4; // GWLP_WNDPROC
    private const uint EndSession = 0x0016; // WM_ENDSESSION

    private delegate nint WindowProc(nint window, uint message, nint wParam, nint lParam);

    [DllImport("user32.dll", EntryPoint = "SetWindowLongPtrW")]
    private static extern nint SetWindowLongPtr(nint window, int index, nint value);

    [DllImport("user32.dll", EntryPoint = "CallWindowProcW")]
    private static extern nint CallWindowProc(nint previous, nint window, uint message, nint wParam, nint lParam);

    private readonly nint _window, _previous;
    private readonly WindowProc _proc; // kept alive while the window may call it
    private readonly Action _onEnd;
    private bool _ended;

    private WindowsSessionEnd(nint window, Action onEnd)
    {
        _window = window;
        _onEnd = onEnd;
        _proc = Handle;
        _previous = SetWindowLongPtr(window, WindowProcedure, Marshal.GetFunctionPointerForDelegate(_proc));
    }

    /// <summary>Watches the window (Windows only; elsewhere nothing). <paramref name="onEnd"/> runs once, on the window's thread.</summary>
    public static WindowsSessionEnd? Watch(nint window, Action onEnd)
    {
        if (!OperatingSystem.IsWindows() || window == 0) return null;
        try
        {
            var w = new WindowsSessionEnd(window, onEnd);
            if (w._previous != 0) return w;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return null;
    }

    private nint Handle(nint window, uint message, nint wParam, nint lParam)
    {
        if (message == EndSession && wParam != 0 && !_ended)
        {
            _ended = true;
            Log.Line("session end: Windows is logging off or shutting down; saving");
            try { _onEnd(); }
            catch (Exception e) { Log.Line($"session end: saving failed: {e.Message}"); }
        }
        return CallWindowProc(_previous, window, message, wParam, lParam);
    }

    public void Dispose()
    {
        if (_previous != 0) SetWindowLongPtr(_window, WindowProcedure, _previous);
    }
}
