using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;

namespace SpaceSpinner.Platform;

/// <summary>Starts a game's session for a real run (the desktop host and the tools that run the whole game).</summary>
public static class GameStartup
{
    /// <summary>
    /// A session over the preference file of <paramref name="files"/> with the file analytics
    /// service at its analytics file. The registry's analytics component flushes it every 5 s and
    /// when the application ends.
    /// </summary>
    public static GameSession Start(Runtime runtime, GameFiles files, GameAssets assets)
    {
        ArgumentNullException.ThrowIfNull(files);
        var store = PrefStore.Open(files.PrefsFile);
        var service = new FileAnalyticsService(files.AnalyticsFile);
        return new GameSession(runtime, store, assets, service);
    }
}
