namespace SpaceSpinner.Tests.Storage;

/// <summary>
/// A fresh folder under the system's temp folder, a memory log, and the process-wide preference
/// state put back afterwards. Each storage test builds one.
/// </summary>
public sealed class TempPrefs : IDisposable
{
    private readonly bool _echo;

    public TempPrefs()
    {
        Folder = Path.Combine(Path.GetTempPath(), "ss-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        Memory = new MemoryLog();
        SecurePrefs.ResetProcessState();
    }

    public string Folder { get; }

    public MemoryLog Memory { get; }

    public string File => Path.Combine(Folder, "prefs.json");

    public IReadOnlyList<string> Warnings => Memory.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<string> Errors => Memory.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();

    public string[] FileNames() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Puts a fresh store over <see cref="File"/> behind <see cref="Prefs"/> and returns it.</summary>
    public PrefStore UseStore()
    {
        var store = PrefStore.Open(File);
        Prefs.Store = store;
        return store;
    }

    public void Dispose()
    {
        Prefs.Store = null;
        SecurePrefs.ResetProcessState();
        Memory.Dispose();
        Log.EchoToConsole = _echo;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
