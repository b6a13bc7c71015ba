using System.Runtime.InteropServices;

namespace Kestrelbane.Runtime;

/// <summary>
/// What the window library does not tell on an X display, read straight from the X server:
/// <list type="bullet">
/// <item>the mouse buttons' own press and release events. The window library keeps only each button's
/// state at every poll, so a press and release that arrive together (a quick tap, or automation that
/// sends both at once) leave no trace there. A second connection listens to the server's raw button
/// events (XInput 2), which every client may select and which come one by one; a press counts when
/// the pointer is over the game's window and that window is the topmost one there.</item>
/// <item>errors: a window destroyed from outside (or a lost connection) would otherwise end the process
/// inside the X library before the game could save. The handlers are the X library's, for the whole
/// process: the window library's connection reports through them too.</item>
/// </list>
/// Linux with X11 only; elsewhere <see cref="TryOpen"/> answers none and nothing changes.
/// </summary>
internal sealed unsafe partial class X11Display : IDisposable
{
    private const string Xlib = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int BadWindow = 3, BadDrawable = 9;

    private nint _display;
    private ulong _root;
    private ulong _window;
    private ulong _topLevel;
    private readonly int _xiOpcode;
    private bool _down;

    /// <summary>Presses of the left button over the game's window since the connection opened.</summary>
    public int Presses { get; private set; }
    /// <summary>True between such a press and its release.</summary>
    public bool Down => _down;
    /// <summary>Where the last counted press was, in window pixels (origin top left).</summary>
    public (int X, int Y) LastPress { get; private set; }

    private X11Display(nint display, ulong root, int xiOpcode)
    {
        _display = display;
        _root = root;
        _xiOpcode = xiOpcode;
    }

    /// <summary>Opens the second connection and finds this process's window; none where that cannot be done.</summary>
    public static X11Display? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            int opcode, ev, err;
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", &opcode, &ev, &err) == 0 || XIQueryVersion(d, &major, &minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            ulong root = XDefaultRootWindow(d);
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            mask[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = mask };
            XISelectEvents(d, root, &m, 1);
            XFlush(d);
            var x = new X11Display(d, root, opcode);
            x._window = x.FindWindowOfProcess(root, Environment.ProcessId, 0);
            if (x._window == 0)
            {
                x.Dispose();
                return null;
            }
            return x;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what the server sent since the last call. Allocates nothing.</summary>
    public void Read()
    {
        if (_display == 0) return;
        XEvent e;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->Type != GenericEvent || cookie->Extension != _xiOpcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail != 1) continue; // the left button
                if (cookie->EvType == XI_RawButtonPress)
                {
                    if (!_down && PointerOverWindow(out int wx, out int wy))
                    {
                        _down = true;
                        Presses++;
                        LastPress = (wx, wy);
                    }
                }
                else if (cookie->EvType == XI_RawButtonRelease) _down = false;
            }
            finally { XFreeEventData(_display, cookie); }
        }
    }

    // The pointer is over the game's window, and no other window lies above it there.
    private bool PointerOverWindow(out int wx, out int wy)
    {
        wx = wy = 0;
        ulong root, child;
        int rx, ry, x, y;
        uint mask;
        if (XQueryPointer(_display, _root, &root, &child, &rx, &ry, &x, &y, &mask) == 0 || child == 0) return false;
        if (_topLevel == 0 || child != _topLevel) _topLevel = TopLevelOf(_window);
        if (child != _topLevel) return false;
        if (XQueryPointer(_display, _window, &root, &child, &rx, &ry, &x, &y, &mask) == 0) return false;
        int gx, gy;
        uint w, h, border, depth;
        if (XGetGeometry(_display, _window, &root, &gx, &gy, &w, &h, &border, &depth) == 0) return false;
        if (x < 0 || y < 0 || x >= w || y >= h) return false;
        wx = x;
        wy = y;
        return true;
    }

    // The root's child that holds the window (the window manager's frame around it, or the window itself).
    private ulong TopLevelOf(ulong window)
    {
        ulong w = window;
        for (int guard = 0; guard < 16; guard++)
        {
            ulong root, parent;
            ulong* children;
            uint n;
            if (XQueryTree(_display, w, &root, &parent, &children, &n) == 0) return 0;
            if (children != null) XFree(children);
            if (parent == 0 || parent == root) return w;
            w = parent;
        }
        return 0;
    }

    // The largest window carrying this process id (_NET_WM_PID, which the window library sets).
    private ulong FindWindowOfProcess(ulong w, int pid, int depth)
    {
        if (depth > 4) return 0;
        ulong atom = XInternAtom(_display, "_NET_WM_PID", 1);
        if (atom == 0) return 0;
        ulong best = 0;
        ulong bestArea = 1;
        Search(w, depth);
        return best;

        void Search(ulong window, int level)
        {
            ulong actualType, items, after;
            int format;
            byte* data;
            if (XGetWindowProperty(_display, window, atom, 0, 1, 0, 6 /* CARDINAL */, &actualType, &format, &items, &after, &data) == 0 && data != null)
            {
                bool mine = items == 1 && format == 32 && *(long*)data == pid;
                XFree(data);
                ulong root;
                int gx, gy;
                uint gw, gh, border, gdepth;
                if (mine && XGetGeometry(_display, window, &root, &gx, &gy, &gw, &gh, &border, &gdepth) != 0 && (ulong)gw * gh > bestArea)
                {
                    best = window;
                    bestArea = (ulong)gw * gh;
                }
            }
            if (level >= 4) return;
            ulong r, parent;
            ulong* children;
            uint n;
            if (XQueryTree(_display, window, &r, &parent, &children, &n) == 0 || children == null) return;
            for (uint i = 0; i < n; i++) Search(children[i], level + 1);
            XFree(children);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    // ----- the process-wide error handlers -----

    private static volatile bool s_windowLost;
    private static Action? s_connectionLost;
    private static bool s_handlersSet;

    /// <summary>True once the server said the game's window (or its drawable) is gone.</summary>
    public static bool WindowLost => s_windowLost;

    /// <summary>
    /// Takes over the X library's error handlers. An error about a window that no longer exists marks the
    /// window lost (the frame loop then ends the run as a closed window does); a lost connection runs
    /// <paramref name="onConnectionLost"/>, which must end the process (the X library would otherwise).
    /// </summary>
    public static void SetErrorHandlers(Action onConnectionLost)
    {
        s_connectionLost = onConnectionLost;
        s_windowLost = false;
        if (s_handlersSet || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnIOError);
            s_handlersSet = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* e)
    {
        if (e->ErrorCode is BadWindow or BadDrawable)
        {
            if (!s_windowLost) Log.Line($"window: the X server reports the window gone (error {e->ErrorCode}, request {e->RequestCode})");
            s_windowLost = true;
        }
        else if (!s_windowLost) Log.Line($"window: X error {e->ErrorCode} (request {e->RequestCode}.{e->MinorCode})");
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(nint display)
    {
        try { s_connectionLost?.Invoke(); }
        catch (Exception e) { Console.Error.WriteLine($"{AppServices.Identity.AppName.ToLowerInvariant()}: while ending after the display was lost: {e.Message}"); }
        Environment.Exit(1);
        return 0;
    }

    // ----- the X library -----

    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public fixed long Pad[24];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(Xlib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Xlib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Xlib)] private static partial ulong XDefaultRootWindow(nint display);
    [LibraryImport(Xlib)] private static partial int XPending(nint display);
    [LibraryImport(Xlib)] private static partial int XNextEvent(nint display, XEvent* e);
    [LibraryImport(Xlib)] private static partial int XFlush(nint display);
    [LibraryImport(Xlib)] private static partial int XFree(void* data);
    [LibraryImport(Xlib)] private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xlib)] private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Xlib)] private static partial int XQueryPointer(nint display, ulong w, ulong* root, ulong* child, int* rootX, int* rootY, int* winX, int* winY, uint* mask);
    [LibraryImport(Xlib)] private static partial int XQueryTree(nint display, ulong w, ulong* root, ulong* parent, ulong** children, uint* count);
    [LibraryImport(Xlib)] private static partial int XGetGeometry(nint display, ulong d, ulong* root, int* x, int* y, uint* width, uint* height, uint* border, uint* depth);
    [LibraryImport(Xlib)] private static partial int XGetWindowProperty(nint display, ulong w, ulong property, long offset, long length, int delete, ulong reqType, ulong* actualType, int* actualFormat, ulong* items, ulong* bytesAfter, byte** prop);
    [LibraryImport(Xlib)] private static partial nint XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);
    [LibraryImport(Xlib)] private static partial nint XSetIOErrorHandler(delegate* unmanaged<nint, int> handler);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, int* major, int* minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, ulong w, XIEventMask* masks, int count);
}
