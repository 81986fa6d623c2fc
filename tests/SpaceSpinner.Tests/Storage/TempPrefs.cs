using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;

namespace SpaceSpinner.Tests.Storage;

/// <summary>
/// A fresh folder under the system's temp folder, a memory log, and a game session (over a bare
/// engine) whose store is the folder's file. Each storage test builds one.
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
        NewSession(PrefStore.Open(File));
    }

    /// <summary>The game session the wrapper and the stored values belong to.</summary>
    public GameSession Session { get; private set; } = null!;

    /// <summary>
    /// A new game over <paramref name="store"/> (by default the current one): a fresh wrapper
    /// (encrypting, no password) and fresh stored values, as at the start of a process.
    /// </summary>
    public GameSession NewSession(PrefStore? store = null)
    {
        var runtime = new Runtime(null, GameplayScene.ScreenSize) { StrictErrors = true };
        Session = new GameSession(runtime, store ?? Session.Store, GameAssets.Shared);
        return Session;
    }

    public string Folder { get; }

    public MemoryLog Memory { get; }

    public string File => Path.Combine(Folder, "prefs.json");

    public IReadOnlyList<string> Warnings => Memory.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<string> Errors => Memory.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();

    public string[] FileNames() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>Opens a fresh store over <see cref="File"/> in a new game session (so behind <see cref="Prefs"/>) and returns it.</summary>
    public PrefStore UseStore()
    {
        var store = PrefStore.Open(File);
        NewSession(store);
        return store;
    }

    public void Dispose()
    {
        Session.Dispose();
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
