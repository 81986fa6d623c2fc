using System.Diagnostics;
using SpaceSpinner;

namespace SpaceSpinner.Desktop;

public static class Program
{
    public static int Main()
    {
        var sinceStart = Stopwatch.StartNew();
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
        // The splash needs only the pictures; the sounds go on being made behind it (started in
        // Main) and the game scene waits for them if it comes first.
        _ = GameAssets.Art;
        SpaceSpinner.Platform.GameStartup.InstallServices();
        return GameScenes.Register(runtime);
    }
}
