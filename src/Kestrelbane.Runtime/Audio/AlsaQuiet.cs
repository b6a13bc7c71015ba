using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrelbane.Runtime;

/// <summary>
/// The Linux sound library (ALSA) writes its own error lines on standard error when there is no sound
/// card (some 35 at every start). Its error handler is set here before the audio starts, so it says
/// nothing on the terminal; what it said is counted and the first message kept for the game's one log
/// line about the sound. Without the library (another system, another sound stack) this does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static int s_count;
    private static string? s_first;
    private static bool s_installed;

    /// <summary>ALSA messages since <see cref="Install"/>.</summary>
    public static int Count => Volatile.Read(ref s_count);

    /// <summary>The first of them, as "function: message"; none before the first.</summary>
    public static string? First => Volatile.Read(ref s_first);

    /// <summary>Sets ALSA's error handler (once per process); false where the library is not there.</summary>
    public static bool Install()
    {
        if (s_installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        // The handler is a C variadic function; only its fixed arguments are read, which every Linux
        // calling convention the game runs on (x86-64, arm64) passes as for a plain function.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&Handler);
        s_installed = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Handler(byte* file, int line, byte* function, int err, byte* fmt)
    {
        if (Interlocked.Increment(ref s_count) != 1) return;
        try
        {
            string what = (Marshal.PtrToStringUTF8((nint)fmt) ?? "").Replace("'%s'", "", StringComparison.Ordinal).Replace("%s", "?", StringComparison.Ordinal).Replace("%d", "?", StringComparison.Ordinal).Replace("%i", "?", StringComparison.Ordinal).Trim();
            string where = Marshal.PtrToStringUTF8((nint)function) ?? "";
            Volatile.Write(ref s_first, where.Length > 0 ? where + ": " + what : what);
        }
        catch (Exception) { } // nothing may leave a native callback
    }
}
