/*
 * Checks which config, state and log folders `Paths.For` picks for a desktop system, and which
 * folder names it refuses. Each row of `Cases` carries its variables as text, which the theory
 * turns into a lookup and hands over, so no test here changes the process's own environment. The
 * last test takes its paths from `GamePaths` instead.
 */
using SpaceSpinner.Platform;
using Xunit;

namespace SpaceSpinner.Tests.Storage;

/// <summary>The folder rules of each desktop system, as a pure function of the system, its variables and the home folder.</summary>
public sealed class SystemPathsTests
{
    /// <summary>
    /// Values reach the theory by position, and five of the six are strings, so a swapped pair
    /// still compiles. In the third Windows row the relative `Roaming` gives way to the home
    /// default, while the network share stands as a base.
    /// </summary>
    public static TheoryData<DesktopSystem, string, string, string, string, string> Cases => new()
    {
        // system, variables ("NAME=value;..."), home, config, state, log
        { DesktopSystem.Linux, "", "/home/ada", "/home/ada/.config/space-spinner", "/home/ada/.local/state/space-spinner", "/home/ada/.local/state/space-spinner" },
        { DesktopSystem.Linux, "XDG_CONFIG_HOME=/cfg;XDG_STATE_HOME=/st", "/home/ada", "/cfg/space-spinner", "/st/space-spinner", "/st/space-spinner" },
        // A relative or empty XDG value is not a base folder: the default stands.
        { DesktopSystem.Linux, "XDG_CONFIG_HOME=cfg;XDG_STATE_HOME=", "/home/ada", "/home/ada/.config/space-spinner", "/home/ada/.local/state/space-spinner", "/home/ada/.local/state/space-spinner" },
        // Windows variables mean nothing on Linux.
        { DesktopSystem.Linux, @"APPDATA=C:\Users\ada\AppData\Roaming", "/home/ada", "/home/ada/.config/space-spinner", "/home/ada/.local/state/space-spinner", "/home/ada/.local/state/space-spinner" },
        { DesktopSystem.Windows, @"APPDATA=C:\Users\ada\AppData\Roaming;LOCALAPPDATA=D:\Local", @"C:\Users\ada",
            @"C:\Users\ada\AppData\Roaming\SpaceSpinner", @"D:\Local\SpaceSpinner", @"D:\Local\SpaceSpinner" },
        { DesktopSystem.Windows, "", @"C:\Users\ada", @"C:\Users\ada\AppData\Roaming\SpaceSpinner", @"C:\Users\ada\AppData\Local\SpaceSpinner", @"C:\Users\ada\AppData\Local\SpaceSpinner" },
        { DesktopSystem.Windows, @"APPDATA=Roaming;LOCALAPPDATA=\\server\share\ada", @"C:\Users\ada\",
            @"C:\Users\ada\AppData\Roaming\SpaceSpinner", @"\\server\share\ada\SpaceSpinner", @"\\server\share\ada\SpaceSpinner" },
        // XDG variables are not macOS's conventions.
        { DesktopSystem.MacOS, "XDG_CONFIG_HOME=/cfg", "/Users/ada", "/Users/ada/Library/Application Support/SpaceSpinner",
            "/Users/ada/Library/Application Support/SpaceSpinner", "/Users/ada/Library/Logs/SpaceSpinner" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachSystemPutsTheFilesWhereItsConventionsSay(DesktopSystem system, string variables, string home, string config, string state, string log)
    {
        // Splitting at the first `=` only keeps later ones in the value. `XDG_STATE_HOME=` becomes
        // an empty string, not an absent variable; a repeated name would throw.
        var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => v.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1]);

        // An unset name yields null. Linux rows expect the first folder name, the others the
        // second.
        var folders = Paths.For(system, name => env.GetValueOrDefault(name), home, "space-spinner", "SpaceSpinner");

        // Compares by value, so one wrong folder fails the row.
        Assert.Equal(new AppFolders(config, state, log), folders);
    }

    /// <summary>
    /// The bad name fills both name arguments, so whichever the system uses is refused.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "a/b")]
    [InlineData(DesktopSystem.Windows, @"a\b")]
    [InlineData(DesktopSystem.Windows, "C:")]
    [InlineData(DesktopSystem.MacOS, "..")]
    public void TheFolderNameStaysOneName(DesktopSystem system, string name) =>
        Assert.ThrowsAny<ArgumentException>(() => Paths.For(system, _ => null, "/home/ada", name, name));

    /// <summary>
    /// Only the parent folders are compared, not the file names.
    /// </summary>
    [Fact]
    public void TheGameNamesItsWindowFileBesideItsPreferences() =>
        Assert.Equal(Path.GetDirectoryName(GamePaths.PrefsFile), Path.GetDirectoryName(GamePaths.WindowFile));
}
