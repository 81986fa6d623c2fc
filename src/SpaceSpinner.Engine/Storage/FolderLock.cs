namespace SpaceSpinner.Engine.Storage;

/// <summary>
/// One running copy per folder: an exclusive lock on a lock file inside it, held from
/// <see cref="Take"/> until <see cref="Dispose"/>. The system releases it when the process ends in
/// any way (a crash, a kill), so a lock file left behind never blocks the next start.
/// </summary>
/// <remarks>The lock is the system's advisory lock on the open file (flock on Linux and macOS,
/// a sharing lock on Windows): a second open of the file for the lock fails while the first is open,
/// in another process as in this one.</remarks>
public sealed class FolderLock : IDisposable
{
    /// <summary>The lock file's name inside the folder.</summary>
    public const string FileName = "lock";

    private readonly FileStream _file;

    private FolderLock(FileStream file, string path)
    {
        _file = file;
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

        /// <summary>The folder or its lock file cannot be made or opened (read-only, no room); nothing holds it.</summary>
        Unavailable,
    }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, making the folder if need be. On
    /// <see cref="Outcome.Taken"/> <paramref name="held"/> is the lock to keep; otherwise it is null
    /// and <paramref name="problem"/> says why.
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
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new FolderLock(file, path);
            held.WriteOwner();
            return Outcome.Taken;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
        catch (IOException e) when (File.Exists(path) && IsHeld(path))
        {
            problem = e.Message;
            return Outcome.Held;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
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
            _file.Dispose();
        }
        catch (IOException e)
        {
            Log.Warn($"lock: could not finish writing \"{FilePath}\" as it was let go ({e.Message}); the lock is released all the same");
            try
            {
                // The handle is closed by now; this only settles the stream's own state.
                _file.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}
