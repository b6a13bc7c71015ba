using System.Runtime.InteropServices;

namespace Kestrelbane.Runtime;

/// <summary>
/// A windowed Windows program has no console of its own. Started from a terminal, it attaches to that
/// terminal's console so its help, headless output and errors are seen there; started from Explorer it
/// opens none. Output that is already redirected (to a file or a pipe) is left where it goes.
/// </summary>
public static class WindowsConsole
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StdOutput = -11, StdError = -12;
    private const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SetStdHandle(int which, nint handle);

    [DllImport("kernel32.dll")]
    private static extern uint GetFileType(nint handle);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);

    /// <summary>Call first thing in Main, before anything writes to the console. Does nothing outside Windows.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            bool outOk = Usable(GetStdHandle(StdOutput)), errOk = Usable(GetStdHandle(StdError));
            if (outOk && errOk) return;
            if (!AttachConsole(AttachParentProcess)) return;
            nint console = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
            if (console == 0 || console == -1) return;
            if (!outOk) SetStdHandle(StdOutput, console);
            if (!errOk) SetStdHandle(StdError, console);
            // A line of its own: the terminal's prompt has already been printed.
            Console.Out.WriteLine();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // A handle is usable when it is a file, a pipe or a console (not missing or unknown).
    private static bool Usable(nint handle) => handle != 0 && handle != -1 && GetFileType(handle) != 0;
}
