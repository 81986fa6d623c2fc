using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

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
/// What .NET does not do for us with files: tell what kind of file a path names (a named pipe
/// looks like an empty file and blocks whoever opens it), flush a folder's entries to disk, so that
/// a renamed file survives a power cut, write a new file whole with every error seen (its flush to
/// disk and its close included), follow a link to the file it names, lock a folder, and clear the
/// temporary files of saves that were cut off. The system calls are Linux's; elsewhere the answers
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
    private const int EWOULDBLOCK = 11;
    private const int ORdOnly = 0, ONonBlock = 0x800, OCloseOnExec = 0x80000;
    private const int LockExclusive = 2, LockNoWait = 4;

    /// <summary>A temporary file older than this is left over whoever wrote it.</summary>
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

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

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file at <paramref name="path"/>, made exclusively
    /// (an existing file or link there fails the call, so nothing is ever written through a planted
    /// link), then flushes it to disk and closes it, checking each step: on any failure it throws an
    /// <see cref="IOException"/> whose <see cref="Exception.HResult"/> is the system's error number
    /// where there is one. A file this call made is removed again when it throws; whatever stood
    /// at the name before is never touched.
    /// </summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes, FileCalls? calls = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        calls ??= FileCalls.System;
        SafeFileHandle file = calls.CreateNew(path);
        try
        {
            try
            {
                calls.Write(file, bytes);
                int error = calls.Sync(file);
                if (error != 0)
                    throw Failure($"could not flush \"{path}\" to disk", error);
            }
            catch
            {
                file.Dispose();
                throw;
            }
            int closeError = calls.Close(file);
            if (closeError != 0)
                throw Failure($"could not close \"{path}\"", closeError);
        }
        catch
        {
            TryDelete(path);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's clearing.
        }
    }

    private static IOException Failure(string what, int errno) =>
        new($"{what}: {Marshal.GetPInvokeErrorMessage(errno)}", errno);

    /// <summary>The name for a temporary file beside <paramref name="file"/>: "file.PID.RANDOM.tmp", new each call.</summary>
    public static string TempPathFor(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return $"{file}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.{Path.GetRandomFileName()}.tmp";
    }

    /// <summary>Whether <paramref name="name"/> is a temporary file of <see cref="TempPathFor"/> for a file named <paramref name="fileName"/>, and whose.</summary>
    public static bool IsTempOf(string fileName, string name, out int pid)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(name);
        pid = 0;
        string prefix = fileName + ".";
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal) || name.Length < prefix.Length + ".tmp".Length)
            return false;
        string[] middle = name[prefix.Length..^".tmp".Length].Split('.');
        return middle.Length == 3
            && int.TryParse(middle[0], NumberStyles.None, CultureInfo.InvariantCulture, out pid)
            && middle[1].Length == 8 && middle[2].Length == 3
            && middle[1].All(char.IsAsciiLetterOrDigit) && middle[2].All(char.IsAsciiLetterOrDigit);
    }

    /// <summary>
    /// Removes the temporary files that saves of <paramref name="file"/> left when they were cut
    /// off: those whose writer is no longer running, and any old enough that no save can still be
    /// writing it. Returns how many were removed; never throws.
    /// </summary>
    public static int ClearStaleTemps(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        string name = Path.GetFileName(file);
        string[] paths;
        try
        {
            paths = Directory.GetFiles(folder, name + ".*.tmp");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        int removed = 0;
        foreach (string path in paths)
        {
            if (!IsTempOf(name, Path.GetFileName(path), out int pid))
                continue;
            try
            {
                bool old = DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > StaleTempAge;
                if (!old && IsRunning(pid))
                    continue;
                File.Delete(path);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// The file a save of <paramref name="path"/> should replace: the last file of its chain of
    /// symbolic links when it is one and that names a plain file (or nothing yet, in a folder that
    /// exists), so that the link stays a link; otherwise <paramref name="path"/> itself.
    /// </summary>
    public static string FinalTarget(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null)
                return path;
            if (info.ResolveLinkTarget(returnFinalTarget: true) is not { } target)
                return path;
            string full = Path.GetFullPath(target.FullName);
            var kind = KindOf(full);
            if (kind == FileKind.Regular || (kind == FileKind.Unknown && File.Exists(full)))
                return full;
            if (kind == FileKind.Missing && !File.Exists(full) && Directory.Exists(Path.GetDirectoryName(full)))
                return full;
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A loop of links, or one we may not read: the link itself is what there is.
            return path;
        }
    }

    /// <summary>How a <see cref="LockFolder"/> went.</summary>
    public enum FolderLockResult
    {
        Taken,

        /// <summary>Another open of the folder holds its lock: another process, or this one.</summary>
        Held,

        /// <summary>The system has no folder locks here, or the folder cannot be opened.</summary>
        NotAvailable,
    }

    /// <summary>
    /// Takes the system's exclusive advisory lock (flock) on the folder itself, without waiting.
    /// On <see cref="FolderLockResult.Taken"/> <paramref name="handle"/> holds it until disposed.
    /// </summary>
    public static FolderLockResult LockFolder(string folder, out SafeFileHandle? handle, out string problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        handle = null;
        problem = "";
        if (!OperatingSystem.IsLinux())
        {
            problem = "this system has no folder locks";
            return FolderLockResult.NotAvailable;
        }
        int fd;
        try
        {
            // Not blocking (a pipe put in the folder's place would wait for ever), and not handed
            // to the programs this one starts, which would keep the folder locked after it ends.
            fd = open(folder, ORdOnly | ONonBlock | OCloseOnExec);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            problem = e.Message;
            return FolderLockResult.NotAvailable;
        }
        if (fd < 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return FolderLockResult.NotAvailable;
        }
        var owned = new SafeFileHandle(fd, ownsHandle: true);
        if (flock(fd, LockExclusive | LockNoWait) == 0)
        {
            handle = owned;
            return FolderLockResult.Taken;
        }
        int errno = Marshal.GetLastPInvokeError();
        owned.Dispose();
        problem = Marshal.GetPInvokeErrorMessage(errno);
        return errno == EWOULDBLOCK ? FolderLockResult.Held : FolderLockResult.NotAvailable;
    }

    internal static int FlushToDisk(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux())
        {
            // No checked flush of our own here: the runtime's, whose errors are its business.
            using var stream = new FileStream(new SafeFileHandle(file.DangerousGetHandle(), ownsHandle: false), FileAccess.Write, 1);
            stream.Flush(flushToDisk: true);
            return 0;
        }
        bool added = false;
        try
        {
            file.DangerousAddRef(ref added);
            return fsync((int)file.DangerousGetHandle()) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally
        {
            if (added)
                file.DangerousRelease();
        }
    }

    internal static int CloseChecked(SafeFileHandle file)
    {
        if (!OperatingSystem.IsLinux() || file.IsInvalid || file.IsClosed)
        {
            file.Dispose();
            return 0;
        }
        // The close's own result matters on network file systems, which report a lost write here.
        int fd = (int)file.DangerousGetHandle();
        file.SetHandleAsInvalid();
        return close(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [In, Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}

/// <summary>
/// The system calls of writing a new file, one method each, so that a test can fail any one of
/// them as a sick disk would (the flush's I/O error is hard to make for real).
/// </summary>
public class FileCalls
{
    /// <summary>The system's own calls.</summary>
    public static readonly FileCalls System = new();

    /// <summary>Opens an existing file for reading.</summary>
    public virtual FileStream OpenRead(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>
    /// Makes a new file for writing; fails when anything (a file, a link) is there already. Shared
    /// for reading: an exclusive lock (the runtime's flock for "no sharing") would go with the file
    /// when it is renamed into place, and a program started at that moment holds it a while, so a
    /// reader of the new file would be refused.
    /// </summary>
    public virtual SafeFileHandle CreateNew(string path) => File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);

    /// <summary>Writes all of <paramref name="bytes"/> from the start of the file; throws on failure.</summary>
    public virtual void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes) => RandomAccess.Write(file, bytes, 0);

    /// <summary>Flushes the file's data to disk: 0, or the system's error number.</summary>
    public virtual int Sync(SafeFileHandle file) => OsFiles.FlushToDisk(file);

    /// <summary>Closes the file: 0, or the system's error number. The handle is spent either way.</summary>
    public virtual int Close(SafeFileHandle file) => OsFiles.CloseChecked(file);
}
