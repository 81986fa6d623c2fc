using SpaceSpinner.Art;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;

namespace SpaceSpinner.Desktop;

/// <summary>
/// The freedesktop menu entry and the icon theme's pictures of the game, written into a folder:
/// space-spinner.desktop and icons/hicolor/NxN/apps/space-spinner.png for the usual sizes.
/// The Linux builds carry them; install-desktop-entry.sh copies them into the user's folders.
/// </summary>
public static class DesktopEntry
{
    public const string IconName = "space-spinner";
    public const string EntryFile = "space-spinner.desktop";

    /// <summary>The menu entry. Exec names the executable as the build calls it; the install script puts its full path there.</summary>
    public static string EntryText(string exec) =>
        $"""
        [Desktop Entry]
        Type=Application
        Version=1.5
        Name={DesktopHost.Title}
        GenericName=Spinner game
        Comment=Spin a fidget spinner floating in space
        Exec={exec}
        Icon={IconName}
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=spinner;fidget;space;
        StartupWMClass={DesktopHost.Title}

        """;

    /// <summary>Writes the entry and the icons into <paramref name="folder"/>; returns the exit status.</summary>
    public static int Write(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, EntryFile), EntryText("SpaceSpinner.Desktop"));
            foreach (int size in AppIconArt.DesktopSizes)
            {
                string dir = Path.Combine(folder, "icons", "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(dir);
                PngEncoder.Save(AppIconArt.Render(size), Path.Combine(dir, IconName + ".png"));
            }
            Console.WriteLine($"desktop entry and {AppIconArt.DesktopSizes.Length} icons written to {folder}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot write the desktop files to {folder}: {e.Message}");
            return 1;
        }
    }
}
