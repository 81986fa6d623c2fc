using System.Diagnostics;
using SpaceSpinner;

namespace SpaceSpinner.Desktop;

public static class Program
{
    public static int Main()
    {
        var sinceStart = Stopwatch.StartNew();
        // One copy per preference folder, taken before the log or the preferences are touched.
        using var folderLock = SingleCopy.Take(GamePaths.ConfigFolder, out bool refused);
        if (refused)
            return 1;
        // Make the pictures and sounds while the window opens; the scenes wait for them.
        if (Environment.GetEnvironmentVariable("SPACE_SPINNER_SCENE") != "demo")
            _ = Task.Run(GameAssets.Prepare);
        return DesktopHost.Run(RegisterScenes, GameplayScene.ScreenSize, GamePaths.LogFile, sinceStart);
    }

    /// <summary>
    /// Adds the scenes to play and returns the first one: the game's scenes, or the demo scene
    /// when SPACE_SPINNER_SCENE=demo or the game registers none.
    /// </summary>
    public static string RegisterScenes(Runtime runtime)
    {
        bool demo = Environment.GetEnvironmentVariable("SPACE_SPINNER_SCENE") == "demo";
        if (!demo && RegisterGameScenes(runtime) is { } first)
            return first;
        return DemoScene.Register(runtime);
    }

    /// <summary>
    /// The game's scenes and the name of the first, or null while the game has none.
    /// This is the one place that names the game's entry point.
    /// </summary>
    private static string? RegisterGameScenes(Runtime runtime)
    {
        // Pictures and sounds are made by our own code; both at once, before the first scene.
        GameAssets.Prepare();
        SpaceSpinner.Platform.GameStartup.InstallServices();
        return GameScenes.Register(runtime);
    }
}
