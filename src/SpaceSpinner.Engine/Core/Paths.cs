namespace SpaceSpinner.Engine.Core;

/// <summary>
/// Where an application keeps its files, by the XDG conventions: its own folder, named by the
/// application, in the user's configuration and state folders.
/// </summary>
public static class Paths
{
    private static string Home => Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
        ? h
        : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>$XDG_CONFIG_HOME (default ~/.config).</summary>
    public static string ConfigHome =>
        Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(Home, ".config");

    /// <summary>$XDG_STATE_HOME (default ~/.local/state).</summary>
    public static string StateHome =>
        Environment.GetEnvironmentVariable("XDG_STATE_HOME") is { Length: > 0 } s ? s : Path.Combine(Home, ".local", "state");

    /// <summary>The application's configuration folder: $XDG_CONFIG_HOME/<paramref name="appFolder"/>.</summary>
    public static string ConfigFolder(string appFolder) => Path.Combine(ConfigHome, CheckedName(appFolder));

    /// <summary>The application's state folder (logs, event logs): $XDG_STATE_HOME/<paramref name="appFolder"/>.</summary>
    public static string StateFolder(string appFolder) => Path.Combine(StateHome, CheckedName(appFolder));

    // One plain folder name, so that the application's files stay inside the user's folders.
    private static string CheckedName(string appFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolder);
        if (appFolder is "." or ".." || appFolder.IndexOfAny(['/', '\\', '\0']) >= 0 || Path.IsPathRooted(appFolder))
            throw new ArgumentException($"\"{appFolder}\" is not a plain folder name", nameof(appFolder));
        return appFolder;
    }
}
