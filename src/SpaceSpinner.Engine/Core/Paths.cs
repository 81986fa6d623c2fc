namespace SpaceSpinner.Engine.Core;

/// <summary>The desktop systems whose file conventions <see cref="Paths"/> knows.</summary>
public enum DesktopSystem
{
    /// <summary>Linux and other Unix desktops: the XDG base directories.</summary>
    Linux,
    Windows,
    MacOS,
}

/// <summary>An application's three folders: settings, its own state (event logs) and its log.</summary>
public readonly record struct AppFolders(string Config, string State, string Log);

/// <summary>
/// Where an application keeps its files, by each desktop system's conventions. The application
/// names its folder; the engine names none.
/// <list type="bullet">
/// <item>Linux: $XDG_CONFIG_HOME/name (default ~/.config), state and log in $XDG_STATE_HOME/name (default ~/.local/state).</item>
/// <item>Windows: %APPDATA%\Name, state and log in %LOCALAPPDATA%\Name.</item>
/// <item>macOS: ~/Library/Application Support/Name, the log in ~/Library/Logs/Name.</item>
/// </list>
/// </summary>
public static class Paths
{
    /// <summary>The system this process runs on.</summary>
    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Linux;

    // Made once a run: every file of the run lands in the same one.
    private static readonly Lazy<string> s_temporaryHome = new(TemporaryHome);

    /// <summary>This user's home folder, by <see cref="HomeFolder"/> from this process's environment and the user database.</summary>
    private static string Home => HomeFolder(out _);

    /// <summary>
    /// This user's home folder: $HOME when it is an absolute path, else the one the user database
    /// gives (on Windows the profile folder), else a folder of this user's own in the temporary
    /// folder, with <paramref name="warning"/> saying so (progress kept there may not last).
    /// </summary>
    public static string HomeFolder(out string? warning)
    {
        bool windows = CurrentSystem == DesktopSystem.Windows;
        return HomeFolder(
            CurrentSystem,
            windows ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : Environment.GetEnvironmentVariable("HOME"),
            windows ? () => null : UserDatabase.HomeFolder,
            () => s_temporaryHome.Value,
            out warning);
    }

    /// <summary>
    /// As <see cref="HomeFolder(out string?)"/>, from <paramref name="homeVariable"/>, the user
    /// database's answer and a temporary folder: a value that is unset, empty or not an absolute
    /// path is passed over, as the conventions ask of the XDG variables.
    /// </summary>
    public static string HomeFolder(DesktopSystem system, string? homeVariable, Func<string?> userDatabase, Func<string> temporary, out string? warning)
    {
        ArgumentNullException.ThrowIfNull(userDatabase);
        ArgumentNullException.ThrowIfNull(temporary);
        warning = null;
        if (Absolute(homeVariable, system) is { } home)
            return home;
        if (Absolute(userDatabase(), system) is { } listed)
            return listed;
        string temp = temporary();
        string what = homeVariable is null ? "HOME is not set" : homeVariable.Length == 0 ? "HOME is empty" : $"HOME (\"{homeVariable}\") is not an absolute path";
        warning = $"{what} and the user database gives no home folder; the game keeps its files in {temp}, which the system may clear";
        return temp;
    }

    /// <summary>
    /// A home of this user's own in the temporary folder: made for this user only, and used only if
    /// it is a real folder that nobody else may write into (else a fresh one for this run).
    /// </summary>
    private static string TemporaryHome()
    {
        string tempRoot = Path.GetTempPath();
        if (OperatingSystem.IsWindows() || UserDatabase.UserId() is not { } uid)
            return Path.Combine(tempRoot, "SpaceSpinner-home");
        string path = Path.Combine(tempRoot, "space-spinner-home-" + uid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        const UnixFileMode own = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        try
        {
            var folder = Directory.CreateDirectory(path, own);
            if (folder.LinkTarget is null && folder.UnixFileMode == own)
                return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Someone else's, or a file: a fresh folder below.
        }
        try
        {
            return Directory.CreateTempSubdirectory("space-spinner-home-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    /// <summary>
    /// The folders of an application on <paramref name="system"/>, from the environment variables
    /// <paramref name="environment"/> answers and the user's <paramref name="home"/>: nothing else
    /// is read. <paramref name="unixName"/> names the folder on Linux ("space-spinner"),
    /// <paramref name="displayName"/> on Windows and macOS ("SpaceSpinner"). A variable that is
    /// unset, empty or not an absolute path is ignored, as the conventions ask.
    /// </summary>
    public static AppFolders For(DesktopSystem system, Func<string, string?> environment, string home, string unixName, string displayName)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentException.ThrowIfNullOrWhiteSpace(home);
        switch (system)
        {
            case DesktopSystem.Windows:
            {
                string name = CheckedName(displayName);
                string roaming = Absolute(environment("APPDATA"), system) ?? Join(system, home, "AppData", "Roaming");
                string local = Absolute(environment("LOCALAPPDATA"), system) ?? Join(system, home, "AppData", "Local");
                string localFolder = Join(system, local, name);
                return new AppFolders(Join(system, roaming, name), localFolder, localFolder);
            }
            case DesktopSystem.MacOS:
            {
                string name = CheckedName(displayName);
                string support = Join(system, home, "Library", "Application Support", name);
                return new AppFolders(support, support, Join(system, home, "Library", "Logs", name));
            }
            default:
            {
                string name = CheckedName(unixName);
                string config = Absolute(environment("XDG_CONFIG_HOME"), system) ?? Join(system, home, ".config");
                string state = Absolute(environment("XDG_STATE_HOME"), system) ?? Join(system, home, ".local", "state");
                string stateFolder = Join(system, state, name);
                return new AppFolders(Join(system, config, name), stateFolder, stateFolder);
            }
        }
    }

    /// <summary>The folders of an application on this system, in this process's environment.</summary>
    public static AppFolders ForThisSystem(string unixName, string displayName) =>
        For(CurrentSystem, Environment.GetEnvironmentVariable, Home, unixName, displayName);

    /// <summary>$XDG_CONFIG_HOME (default ~/.config).</summary>
    public static string ConfigHome =>
        Absolute(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), DesktopSystem.Linux) ?? Path.Combine(Home, ".config");

    /// <summary>$XDG_STATE_HOME (default ~/.local/state).</summary>
    public static string StateHome =>
        Absolute(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), DesktopSystem.Linux) ?? Path.Combine(Home, ".local", "state");

    /// <summary>The application's configuration folder: $XDG_CONFIG_HOME/<paramref name="appFolder"/>.</summary>
    public static string ConfigFolder(string appFolder) => Path.Combine(ConfigHome, CheckedName(appFolder));

    /// <summary>The application's state folder (logs, event logs): $XDG_STATE_HOME/<paramref name="appFolder"/>.</summary>
    public static string StateFolder(string appFolder) => Path.Combine(StateHome, CheckedName(appFolder));

    // One plain folder name, so that the application's files stay inside the user's folders.
    private static string CheckedName(string appFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appFolder);
        if (appFolder is "." or ".." || appFolder.IndexOfAny(['/', '\\', '\0', ':']) >= 0 || Path.IsPathRooted(appFolder))
            throw new ArgumentException($"\"{appFolder}\" is not a plain folder name", nameof(appFolder));
        return appFolder;
    }

    /// <summary>The value when it is an absolute path on that system, else null.</summary>
    private static string? Absolute(string? value, DesktopSystem system)
    {
        if (string.IsNullOrEmpty(value))
            return null;
        bool rooted = system == DesktopSystem.Windows
            ? (value.Length >= 3 && char.IsAsciiLetter(value[0]) && value[1] == ':' && value[2] is '\\' or '/') || value.StartsWith(@"\\", StringComparison.Ordinal)
            : value[0] == '/';
        return rooted ? value : null;
    }

    /// <summary>Joins folder names with the separator of that system (not of the one running the code).</summary>
    private static string Join(DesktopSystem system, string first, params string[] rest)
    {
        char sep = system == DesktopSystem.Windows ? '\\' : '/';
        var path = first.TrimEnd('/', '\\');
        foreach (var part in rest)
            path += sep + part;
        return path;
    }
}
