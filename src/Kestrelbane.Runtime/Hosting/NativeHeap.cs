using System.Runtime.InteropServices;

namespace Kestrelbane.Runtime;

/// <summary>
/// The C heap (the window, sound and font libraries' memory) on Linux with glibc. Its threads would each
/// get a malloc arena of their own as they meet in malloc (the font worker, the sound device's, the
/// renderer's), and memory freed in one stays with it; two arenas serve them all. What the start-up frees
/// (decoded pictures, glyph pictures, the libraries' scratch) is handed back to the system once the first
/// picture and its mipmaps are made (<see cref="Trim"/>), and again at every level load, where the JIT's
/// working memory for the code it optimised is freed. Elsewhere (Windows, macOS, another C library)
/// both do nothing.
/// </summary>
public static unsafe class NativeHeap
{
    private const int M_ARENA_MAX = -8;
    private const int Arenas = 2;

    // glibc's own tuning calls, found once for the process; another C library under that name has neither.
    private static readonly (nint Mallopt, nint Trim) Calls = Find();

    private static (nint, nint) Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return (0, 0);
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt) || !NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) return (0, 0);
        return (mallopt, trim);
    }

    /// <summary>At most two arenas; called before the window's threads start.</summary>
    public static void Tune()
    {
        if (Calls.Mallopt != 0) ((delegate* unmanaged<int, int, int>)Calls.Mallopt)(M_ARENA_MAX, Arenas);
    }

    /// <summary>Hands the free memory of every arena back to the system.</summary>
    public static void Trim()
    {
        if (Calls.Trim != 0) ((delegate* unmanaged<nuint, int>)Calls.Trim)(0);
    }
}
