using System.Runtime.InteropServices;

namespace SpaceSpinner.Engine.Storage;

/// <summary>What kind of thing a path names, as far as the system tells us.</summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A plain file: safe to open and read.</summary>
    Regular,

    Directory,

    /// <summary>A pipe, socket or device: opening it may block or read without end.</summary>
    Special,

    /// <summary>The system cannot tell us (not Linux, or an old C library).</summary>
    Unknown,
}

/// <summary>
/// The two questions about files that .NET does not answer: what kind of file a path names
/// (a named pipe looks like an empty file and blocks whoever opens it), and flushing a folder's
/// entries to disk, so that a renamed file survives a power cut. Linux only; elsewhere the answers
/// are "unknown" and "not done".
/// </summary>
public static class OsFiles
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int StatxSize = 256;
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int DirectoryType = 0x4000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;

    // Whether this system's C library has statx (older ones and other systems lack it), asked once.
    private static readonly Lazy<bool> s_hasStatx = new(() =>
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            _ = statx(AtFdCwd, "/", 0, StatxType, new byte[StatxSize]);
            return true;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    });

    /// <summary>The kind of file <paramref name="path"/> names, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!s_hasStatx.Value)
            return FileKind.Unknown;
        var buffer = new byte[StatxSize];
        int result = statx(AtFdCwd, path, 0, StatxType, buffer);
        if (result != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? FileKind.Missing : FileKind.Unknown;
        }
        int mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & FileTypeMask;
        return mode switch
        {
            RegularType => FileKind.Regular,
            DirectoryType => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    /// <summary>
    /// Asks the system to write the entries of <paramref name="folder"/> (a file just renamed into
    /// it) to disk. True when done; false where the system cannot or the call failed.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!OperatingSystem.IsLinux())
            return false;
        int fd;
        try
        {
            fd = open(folder, 0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
        if (fd < 0)
            return false;
        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [In, Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
