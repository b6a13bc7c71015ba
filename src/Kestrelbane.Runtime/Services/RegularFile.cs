using System.Runtime.InteropServices;

namespace Kestrelbane.Runtime;

/// <summary>
/// What a path is before anything opens it. Opening a named pipe blocks until someone writes to it, and a
/// device can be endless (/dev/zero), so every reader of a file a player or the system may have replaced
/// (saves, settings, the log, scripts) asks here first and treats anything but a regular file as unreadable.
/// Symbolic links are followed.
/// </summary>
public static partial class RegularFile
{
    /// <summary>What a path names.</summary>
    public enum Kind { Missing, Regular, Directory, Pipe, Socket, CharacterDevice, BlockDevice, Other }

    /// <summary>The kind of file at the path (a dangling symbolic link or an unreadable parent is missing).</summary>
    public static Kind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return Kind.Missing;
        if (OperatingSystem.IsLinux() && TryStatxKind(path, out var kind)) return kind;
        if ((OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) && TryStatKind(path, out kind)) return kind;
        // Elsewhere (Windows) there are no pipes or devices among ordinary paths: directories and files only.
        try
        {
            var attributes = File.GetAttributes(path);
            if ((attributes & FileAttributes.Directory) != 0) return Kind.Directory;
            if ((attributes & FileAttributes.Device) != 0) return Kind.CharacterDevice;
            return Kind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Kind.Missing;
        }
    }

    /// <summary>True when the path is a regular file (through any symbolic links).</summary>
    public static bool IsRegular(string path) => KindOf(path) == Kind.Regular;

    /// <summary>
    /// Why the path cannot be read as a file, as a few words after its name ("is a named pipe (FIFO)");
    /// null for a regular file and for a path that does not exist (the caller's default covers that).
    /// </summary>
    public static string? Problem(string path) => Describe(KindOf(path));

    /// <summary>The words for a kind that is not a file; null for a regular file or a missing one.</summary>
    public static string? Describe(Kind kind) => kind switch
    {
        Kind.Directory => "is a directory, not a file",
        Kind.Pipe => "is a named pipe (FIFO), not a file",
        Kind.Socket => "is a socket, not a file",
        Kind.CharacterDevice => "is a character device, not a file",
        Kind.BlockDevice => "is a block device, not a file",
        Kind.Other => "is not a regular file",
        _ => null,
    };

    /// <summary>
    /// Why a folder cannot be used or made, as a few words after its name ("is a symbolic link to X, which
    /// does not exist"); null when it is a folder (through links) or not there yet.
    /// </summary>
    public static string? FolderProblem(string path)
    {
        try
        {
            var info = new DirectoryInfo(path);
            if (info.LinkTarget is { } target)
            {
                FileSystemInfo? resolved;
                try { resolved = info.ResolveLinkTarget(returnFinalTarget: true); }
                catch (IOException) { return $"is a symbolic link to {target} that cannot be followed (a loop)"; }
                if (resolved == null || !(Directory.Exists(resolved.FullName) || File.Exists(resolved.FullName)))
                    return $"is a symbolic link to {target}, which does not exist";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        var kind = KindOf(path);
        return kind switch
        {
            Kind.Directory or Kind.Missing => null,
            Kind.Regular => "is a file, not a folder",
            _ => Describe(kind)!.Replace("not a file", "not a folder", StringComparison.Ordinal),
        };
    }

    /// <summary>
    /// Opens a regular file for reading; null (with <paramref name="problem"/> saying why) for anything
    /// else, without opening it. A missing file is null with a null problem.
    /// </summary>
    public static FileStream? OpenRead(string path, out string? problem)
    {
        var kind = KindOf(path);
        problem = Describe(kind);
        if (kind != Kind.Regular) return null;
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>; null with the reason otherwise
    /// (a missing file: null and a null reason). IO errors are the caller's to catch.
    /// </summary>
    public static byte[]? ReadAll(string path, int maxBytes, out string? problem)
    {
        using var fs = OpenRead(path, out problem);
        if (fs == null) return null;
        // Read at most one byte past the limit, whatever length the file claims (/proc files claim none).
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(fs.Length + 1, 4096))];
        int n = 0;
        while (true)
        {
            if (n == buffer.Length)
            {
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int got = fs.Read(buffer, n, buffer.Length - n);
            if (got == 0) break;
            n += got;
        }
        if (n > maxBytes)
        {
            problem = $"is larger than {maxBytes} bytes";
            return null;
        }
        Array.Resize(ref buffer, n);
        return buffer;
    }

    private static Kind FromMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.Regular,
        0x4000 => Kind.Directory,
        0x1000 => Kind.Pipe,
        0xC000 => Kind.Socket,
        0x2000 => Kind.CharacterDevice,
        0x6000 => Kind.BlockDevice,
        _ => Kind.Other,
    };

    // statx's record has the same layout on every Linux architecture: the mode is a 16-bit field at byte 28.
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;

    private static unsafe bool TryStatxKind(string path, out Kind kind)
    {
        kind = Kind.Missing;
        byte* buffer = stackalloc byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return Marshal.GetLastPInvokeError() is 2 or 20 or 13 or 40 or 36; // ENOENT ENOTDIR EACCES ELOOP ENAMETOOLONG: missing
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        kind = FromMode(*(ushort*)(buffer + 28));
        return true;
    }

    // stat's record on the BSDs and macOS (64-bit inodes): a 32-bit device number, then the 16-bit mode.
    private static unsafe bool TryStatKind(string path, out Kind kind)
    {
        kind = Kind.Missing;
        byte* buffer = stackalloc byte[512];
        try
        {
            if (stat(path, buffer) != 0) return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        kind = FromMode(*(ushort*)(buffer + 4));
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "stat", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat(string path, byte* buffer);
}
