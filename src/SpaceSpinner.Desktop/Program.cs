using System.Diagnostics;
using System.Reflection;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;

namespace SpaceSpinner.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var command = CommandLine.Parse(args);
        switch (command.Action)
        {
            case CommandAction.Help:
                Console.WriteLine(CommandLine.HelpText(CommandLine.ThisProgram()));
                return 0;
            case CommandAction.Version:
                Console.WriteLine(VersionLine(CommandLine.ThisProgram()));
                return 0;
            case CommandAction.WriteDesktopFiles:
                return DesktopEntry.Write(command.Folder!);
            case CommandAction.Error:
                Console.Error.WriteLine($"error: {command.Error} (see --help)");
                return CommandLine.UsageErrorStatus;
        }
        // The first scene asked for: --scene, else SPACE_SPINNER_SCENE, else none (the game's own first scene).
        string? scene = command.Scene ?? Environment.GetEnvironmentVariable("SPACE_SPINNER_SCENE");
        // Loaded once for every X call of the run (no X library: those calls are left out).
        var x11 = X11.Load();

        // One copy per preference folder, taken before the log or the preferences are touched.
        using var folderLock = SingleCopy.Take(GamePaths.ConfigFolder, x11, out bool refused);
        if (refused)
            return 1;
        // Make the pictures and sounds while the window opens; the scenes wait for them.
        var assets = new GameAssets(pack: true);
        if (scene != "demo")
        {
            _ = assets.PrepareInBackground();
            // The game's code compiled while the window opens and the splash stands, where it is compiled as it runs.
            _ = CodeWarmUp.Start(typeof(GameplayScene).Assembly, typeof(Runtime).Assembly, typeof(Program).Assembly, typeof(WarmUpClock).Assembly);
        }
        var options = new DesktopOptions
        {
            FullScreen = command.FullScreen,
            PlacementFile = GamePaths.WindowFile,
            Preload = scene == "demo" ? null : () => assets.ShownFirst,
        };
        return DesktopHost.Run(runtime => RegisterScenes(runtime, scene, assets), GameplayScene.ScreenSize, GamePaths.LogFile, sinceStart, x11, options);
    }

    /// <summary>The --version line: the program as it was started, the game's title and its version ("space-spinner (SpaceSpinner) 1.0.0").</summary>
    public static string VersionLine(string program) => $"{program} ({DesktopHost.Title}) {Version}";

    /// <summary>The game's version, as the build stamps it.</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>
    /// Adds the scenes to play and returns the first one: the game's scenes (opening on the ad
    /// test screen for <paramref name="scene"/> "adtest"), or the demo scene for "demo" or while
    /// the game registers none.
    /// </summary>
    public static string RegisterScenes(Runtime runtime, string? scene, GameAssets assets)
    {
        bool demo = scene == "demo";
        if (!demo && RegisterGameScenes(runtime, assets) is { } first)
            return scene == AdTestScene.Name ? AdTestScene.Register(runtime) : first;
        return DemoScene.Register(runtime);
    }

    /// <summary>
    /// The game's scenes and the name of the first, or null while the game has none.
    /// This is the one place that names the game's entry point.
    /// </summary>
    private static string? RegisterGameScenes(Runtime runtime, GameAssets assets)
    {
        // The splash needs only its own two pictures; the rest of the pictures and the sounds go
        // on being made behind it (started in Main) and the game scene waits for them if it comes first.
        _ = assets.Splash;
        var session = GameStartup.Start(runtime, GamePaths.Files, assets);
        // The last resort for buffered analytics, should the process end without the engine's quit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => session.Analytics.Flush();
        return GameScenes.Register(runtime);
    }
}
