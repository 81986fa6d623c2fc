namespace SpaceSpinner.Engine.Core;

/// <summary>Where the game keeps its files, by the XDG conventions.</summary>
public static class Paths
{
    public const string AppFolder = "space-spinner";

    private static string Home => Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
        ? h
        : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>$XDG_CONFIG_HOME/space-spinner (default ~/.config/space-spinner).</summary>
    public static string ConfigFolder => Path.Combine(
        Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(Home, ".config"),
        AppFolder);

    /// <summary>$XDG_STATE_HOME/space-spinner (default ~/.local/state/space-spinner).</summary>
    public static string StateFolder => Path.Combine(
        Environment.GetEnvironmentVariable("XDG_STATE_HOME") is { Length: > 0 } s ? s : Path.Combine(Home, ".local", "state"),
        AppFolder);

    public static string PrefsFile => Path.Combine(ConfigFolder, "prefs.json");

    public static string LogFile => Path.Combine(StateFolder, "game.log");

    public static string AnalyticsFile => Path.Combine(StateFolder, "analytics.jsonl");
}
