namespace SpaceSpinner.Platform;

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

    private static AppFolders Folders => Paths.ForThisSystem(AppFolder, AppFolderTitle);

    /// <summary>Settings: $XDG_CONFIG_HOME/space-spinner (default ~/.config/space-spinner) on Linux.</summary>
    public static string ConfigFolder => Folders.Config;

    /// <summary>The game's own state (analytics): $XDG_STATE_HOME/space-spinner (default ~/.local/state/space-spinner) on Linux.</summary>
    public static string StateFolder => Folders.State;

    /// <summary>The log's folder: beside the state on Linux and Windows, ~/Library/Logs/SpaceSpinner on macOS.</summary>
    public static string LogFolder => Folders.Log;

    public static string PrefsFile => Path.Combine(ConfigFolder, "prefs.json");

    /// <summary>The window's size, position and full-screen state, beside the preferences and apart from them.</summary>
    public static string WindowFile => Path.Combine(ConfigFolder, "window.json");

    /// <summary>The log of this run; the previous run's sits beside it as game-prev.log.</summary>
    public static string LogFile => Path.Combine(LogFolder, "game.log");

    public static string AnalyticsFile => Path.Combine(StateFolder, "analytics.jsonl");
}
