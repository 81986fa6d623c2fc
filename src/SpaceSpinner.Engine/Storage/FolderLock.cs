using Microsoft.Win32.SafeHandles;

namespace SpaceSpinner.Engine.Storage;

/// <summary>
/// One running copy per folder: an exclusive lock on a lock file inside it and on the folder
/// itself, held from <see cref="Take"/> until <see cref="Dispose"/>. The system releases them when
/// the process ends in any way (a crash, a kill), so a lock file left behind never blocks the next
/// start.
/// </summary>
/// <remarks>The locks are the system's advisory locks on the open file (flock on Linux, a sharing
/// lock on Windows) and, on Linux, on the open folder: a second open for the lock fails while the
/// first is open, in another process as in this one. The folder's own lock keeps a second copy off
/// when the lock file cannot be used at all (a folder or a file of another user named like it):
/// then the folder alone is locked. Where there is no folder lock and the lock file cannot be used
/// while the folder can be written, a second copy could not be told apart from the first, so
/// <see cref="Take"/> says <see cref="Outcome.Unusable"/> and the copy does not play.</remarks>
public sealed class FolderLock : IDisposable
{
    /// <summary>The lock file's name inside the folder.</summary>
    public const string FileName = "lock";

    private readonly FileStream? _file;
    private readonly SafeFileHandle? _folder;

    private FolderLock(FileStream? file, SafeFileHandle? folder, string path)
    {
        _file = file;
        _folder = folder;
        FilePath = path;
    }

    /// <summary>The lock file.</summary>
    public string FilePath { get; }

    /// <summary>How a <see cref="Take"/> went.</summary>
    public enum Outcome
    {
        /// <summary>This copy holds the folder.</summary>
        Taken,

        /// <summary>Another running copy holds it.</summary>
        Held,

        /// <summary>The folder cannot be made or opened (read-only, no room, a file in its place); nothing holds it, and nothing can be saved in it.</summary>
        Unavailable,

        /// <summary>The folder can be written, but no lock on it can be taken: another copy might hold it unseen.</summary>
        Unusable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, making the folder if need be. On
    /// <see cref="Outcome.Taken"/> <paramref name="held"/> is the lock to keep (and
    /// <paramref name="problem"/> says why the lock file could not be used, when it could not);
    /// otherwise it is null and <paramref name="problem"/> says why.
    /// </summary>
    public static Outcome Take(string folder, out FolderLock? held, out string problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        held = null;
        problem = "";
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }

        // The folder's own lock first: it holds whatever stands where the lock file should be.
        switch (OsFiles.LockFolder(folder, out var folderHandle, out string folderProblem))
        {
            case OsFiles.FolderLockResult.Held:
                problem = $"the folder is locked ({folderProblem})";
                return Outcome.Held;
        }
        try
        {
            // Only a plain file (or none yet) is opened: a device or a pipe behind the name is no
            // file to write our note in, and opening one may wait or do worse.
            if (OsFiles.KindOf(path) is not (FileKind.Regular or FileKind.Missing or FileKind.Unknown))
                throw new IOException($"\"{path}\" is not a plain file");
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new FolderLock(file, folderHandle, path);
            held.WriteOwner();
            return Outcome.Taken;
        }
        catch (IOException e) when (IsSharingViolation(e, path))
        {
            folderHandle?.Dispose();
            problem = e.Message;
            return Outcome.Held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the lock file cannot be used: {e.Message}";
            if (folderHandle != null)
            {
                held = new FolderLock(null, folderHandle, path);
                return Outcome.Taken;
            }
            return CanWrite(folder) ? Outcome.Unusable : Outcome.Unavailable;
        }
    }

    /// <summary>Whether a new file can be made in <paramref name="folder"/> (it is then removed).</summary>
    private static bool CanWrite(string folder)
    {
        string probe = OsFiles.TempPathFor(Path.Combine(folder, FileName));
        try
        {
            new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose).Dispose();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether opening the lock file failed because someone holds its lock: on Linux the system's
    /// "would block" of the lock itself (a missing folder or a loop of links is no holder), elsewhere
    /// a second open of the file failing the same way.
    /// </summary>
    private static bool IsSharingViolation(IOException e, string path)
    {
        const int EWOULDBLOCK = 11;
        if (OperatingSystem.IsLinux())
            return e.HResult == EWOULDBLOCK;
        return File.Exists(path) && IsHeld(path);
    }

    /// <summary>Whether the lock file cannot be opened for the lock because someone holds it.</summary>
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Notes in the file which process holds it, for a person who looks.</summary>
    private void WriteOwner()
    {
        try
        {
            byte[] text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            if (_file is null)
                return;
            _file.SetLength(0);
            _file.Write(text);
            _file.Flush();
        }
        catch (IOException)
        {
            // The lock holds without the note.
        }
    }

    /// <summary>
    /// Lets the lock go. The note of the owner may still be waiting to be written (a full disk
    /// refused it at the start); closing tries once more, and a failure then is logged, never
    /// thrown: the system lets the lock go with the file all the same.
    /// </summary>
    public void Dispose()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException e)
        {
            Log.Warn($"lock: could not finish writing \"{FilePath}\" as it was let go ({e.Message}); the lock is released all the same");
            try
            {
                // The handle is closed by now; this only settles the stream's own state.
                _file?.Dispose();
            }
            catch (IOException)
            {
            }
        }
        _folder?.Dispose();
    }
}
