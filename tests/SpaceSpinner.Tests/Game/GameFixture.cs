using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;

namespace SpaceSpinner.Tests.Game;

/// <summary>
/// The real game in the headless host: its own preference and state folders and its own game
/// session, started from the splash scene as a player starts it. Fixtures run side by side.
/// </summary>
public sealed class GameFixture : IDisposable
{
    private readonly string _root;

    /// <param name="openStore">Opens the preference store from its path (tests that fail its file calls); by default as the game does.</param>
    public GameFixture(Vector2? screen = null, double frameTime = 1.0 / 64.0, string? root = null, Func<string, PrefStore>? openStore = null)
    {
        _root = root ?? Path.Combine(Path.GetTempPath(), "spacespinner-test-" + Guid.NewGuid().ToString("N"));
        ConfigHome = Path.Combine(_root, "config");
        StateHome = Path.Combine(_root, "state");
        Directory.CreateDirectory(ConfigHome);
        Directory.CreateDirectory(StateHome);
        Files = GameFiles.Under(_root);

        Log.EchoToConsole = false;
        Logs = new MemoryLog();
        Host = new HeadlessHost(screen ?? GameplayScene.ScreenSize, frameTime);
        Host.Runtime.StrictErrors = true;
        Session = new GameSession(Host.Runtime, (openStore ?? PrefStore.Open)(PrefsPath), GameAssets.Shared);
        GameScenes.Register(Host.Runtime);
    }

    public HeadlessHost Host { get; }

    /// <summary>This game's own state: its store, ledger, records, analytics, adverts.</summary>
    public GameSession Session { get; }

    /// <summary>The game's files under this fixture's folder.</summary>
    public GameFiles Files { get; }
    public MemoryLog Logs { get; }
    public string ConfigHome { get; }
    public string StateHome { get; }
    public string PrefsPath => Path.Combine(ConfigHome, "space-spinner", "prefs.json");
    public Runtime Runtime => Host.Runtime;

    /// <summary>Loads the splash scene and runs until the game scene shows its menu.</summary>
    public GameFixture Start()
    {
        Host.Runtime.LoadScene(SplashScene.Name);
        Host.Step();
        if (!Host.RunUntil(() => Managers.Game != null && Managers.Game.State is MenuState, 5))
            throw new InvalidOperationException("the game did not reach the menu");
        return this;
    }

    // ----- helpers a player would use -----

    public UiButton Button(string name) =>
        FindIn(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {name}");

    public GameObject? FindIn(string name)
    {
        foreach (var root in Runtime.LiveRoots())
        {
            if (root.Name == name)
                return root;
            if (root.FindChild(name) is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>Clicks a button by pointer at its centre, as a player would.</summary>
    public void Click(string name)
    {
        Host.Step(); // lay out the current screen first
        var rect = Button(name).GameObject.GetComponent<UiRect>()!;
        Host.ClickAt(rect.ScreenCenter);
    }

    public void Dispose()
    {
        if (!Runtime.HasQuit)
            Runtime.Quit();
        Session.Dispose();
        Logs.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
