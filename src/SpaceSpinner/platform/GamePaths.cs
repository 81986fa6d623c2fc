namespace SpaceSpinner.Platform;

/// <summary>
/// Where the game keeps its files: its own folder, "space-spinner", in the user's configuration
/// and state folders (see <see cref="Paths"/>).
/// </summary>
public static class GamePaths
{
    public const string AppFolder = "space-spinner";

    /// <summary>$XDG_CONFIG_HOME/space-spinner (default ~/.config/space-spinner).</summary>
    public static string ConfigFolder => Paths.ConfigFolder(AppFolder);

    /// <summary>$XDG_STATE_HOME/space-spinner (default ~/.local/state/space-spinner).</summary>
    public static string StateFolder => Paths.StateFolder(AppFolder);

    public static string PrefsFile => Path.Combine(ConfigFolder, "prefs.json");

    /// <summary>The log of this run; the previous run's sits beside it as game-prev.log.</summary>
    public static string LogFile => Path.Combine(StateFolder, "game.log");

    public static string AnalyticsFile => Path.Combine(StateFolder, "analytics.jsonl");
}
