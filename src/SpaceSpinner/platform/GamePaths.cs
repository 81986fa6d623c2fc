namespace SpaceSpinner.Platform;

/// <summary>The files of the game in its three folders (settings, state, log).</summary>
public sealed record GameFiles(AppFolders Folders)
{
    public string ConfigFolder => Folders.Config;

    public string StateFolder => Folders.State;

    public string LogFolder => Folders.Log;

    public string PrefsFile => Path.Combine(Folders.Config, "prefs.json");

    /// <summary>The window's size, position and full-screen state, beside the preferences and apart from them.</summary>
    public string WindowFile => Path.Combine(Folders.Config, "window.json");

    /// <summary>The log of this run; the previous run's sits beside it as game-prev.log.</summary>
    public string LogFile => Path.Combine(Folders.Log, "game.log");

    public string AnalyticsFile => Path.Combine(Folders.State, "analytics.jsonl");

    /// <summary>All three folders under one root (tests and tools): root/config, root/state, root/state.</summary>
    public static GameFiles Under(string root) =>
        new(new AppFolders(Path.Combine(root, "config", GamePaths.AppFolder), Path.Combine(root, "state", GamePaths.AppFolder), Path.Combine(root, "state", GamePaths.AppFolder)));
}

/// <summary>
/// Where the game keeps its files, by each system's conventions (see <see cref="Paths"/>): on
/// Linux its folder "space-spinner" in the XDG configuration and state folders, on Windows
/// "SpaceSpinner" in %APPDATA% (log and analytics in %LOCALAPPDATA%), on macOS
/// "SpaceSpinner" in ~/Library/Application Support (log in ~/Library/Logs).
/// </summary>
public static class GamePaths
{
    /// <summary>The folder's name on Linux.</summary>
    public const string AppFolder = "space-spinner";

    /// <summary>The folder's name on Windows and macOS.</summary>
    public const string AppFolderTitle = "SpaceSpinner";

    /// <summary>This machine's files for the game, from the environment as it is now.</summary>
    public static GameFiles Files => new(Paths.ForThisSystem(AppFolder, AppFolderTitle));

    /// <summary>Settings: $XDG_CONFIG_HOME/space-spinner (default ~/.config/space-spinner) on Linux.</summary>
    public static string ConfigFolder => Files.ConfigFolder;

    /// <summary>The game's own state (analytics): $XDG_STATE_HOME/space-spinner (default ~/.local/state/space-spinner) on Linux.</summary>
    public static string StateFolder => Files.StateFolder;

    /// <summary>The log's folder: beside the state on Linux and Windows, ~/Library/Logs/SpaceSpinner on macOS.</summary>
    public static string LogFolder => Files.LogFolder;

    public static string PrefsFile => Files.PrefsFile;

    public static string WindowFile => Files.WindowFile;

    public static string LogFile => Files.LogFile;

    public static string AnalyticsFile => Files.AnalyticsFile;
}
