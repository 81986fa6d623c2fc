using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The win-x64 build run for real: Wine starts the self-extracting form of the Windows publish
/// (artifacts/publish/win-x64-selfextract, made by .ci/run) on a private X server, in a Wine
/// prefix of its own, its sound into a PulseAudio server of its own. A round is played by real X
/// input and heard; the coins land in the Windows place
/// (%APPDATA%\SpaceSpinner), the log in %LOCALAPPDATA%\SpaceSpinner, and closing the window ends
/// the game with status 0. Without Wine or the build the test is skipped (on CI it fails).
/// </summary>
[Trait("Category", "Window")]
[Trait("Duration", "Long")]
public sealed class WineWindowTests
{
    /// <summary>The Windows user the prefix is made for, so its folders are known before the game starts.</summary>
    private const string User = "player";

    /// <summary>Wine's 64-bit loader: on the PATH (wine64 or wine), or where Debian's wine64 package puts it.</summary>
    private static string? Wine() =>
        WindowTools.Which("wine64") ?? WindowTools.Which("wine")
        ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null);

    private static string WineServer(string wine) =>
        Path.Combine(Path.GetDirectoryName(wine)!, "wineserver") is var beside && File.Exists(beside) ? beside
        : WindowTools.Which("wineserver") ?? "wineserver";

    [Fact]
    public void TheWindowsBuildUnderWinePlaysARoundKeepsItsCoinsUnderAppDataAndClosesCleanly()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("Wine runs the Windows build on Linux");
        string? wine = Wine();
        if (wine is null)
            ReleaseBuilds.Missing("no Wine: install Debian's wine64 (.ci/run does)");
        string? exe = ReleaseBuilds.Find("SPACE_SPINNER_WINDOWS_BUILD", "publish", "win-x64-selfextract", "SpaceSpinner.Desktop.exe");
        if (exe is null)
            ReleaseBuilds.Missing("no self-extracting Windows build: run dotnet publish src/SpaceSpinner.Desktop -p:PublishProfile=win-x64 -p:IncludeAllContentForSelfExtract=true -p:PublishDir=$PWD/artifacts/publish/win-x64-selfextract/");
        var log = TestContext.Current.TestOutputHelper;

        var prefix = Directory.CreateTempSubdirectory("ss-wine-");
        // Wine is kept to its own prefix and quiet: no menu entries written for the player's desktop,
        // no browser stand-in, no debugger waiting on a crash (the test sees the exit instead), no
        // debug channels.
        var wineEnv = new Dictionary<string, string?>
        {
            ["WINEPREFIX"] = prefix.FullName,
            ["WINEARCH"] = "win64",
            ["WINEDEBUG"] = "-all",
            ["WINEDLLOVERRIDES"] = "mshtml=;winemenubuilder.exe=d;winedbg.exe=d",
            ["USER"] = User,
            ["XDG_DATA_HOME"] = Path.Combine(prefix.FullName, "xdg-data"),
        };
        try
        {
            // A new prefix takes its seconds to make (longer on a loaded machine); it is made before
            // the game starts, so the game's own start is timed as usual.
            var clock = Stopwatch.StartNew();
            // No offer to download Wine's own .NET Framework while the prefix is made: the game brings its
            // runtime. (The game itself needs mscoree left as it is: without it the runtime cannot load
            // its own libraries.)
            var bootEnv = new Dictionary<string, string?>(wineEnv) { ["DISPLAY"] = null, ["WINEDLLOVERRIDES"] = "mscoree,mshtml=;winemenubuilder.exe=d" };
            var boot = WindowTools.Run(wine!, ["wineboot", "--init"], bootEnv, TimeSpan.FromMinutes(4));
            Assert.True(boot.ExitCode == 0, $"wineboot --init: {boot}");
            log?.WriteLine($"Wine prefix made in {clock.Elapsed.TotalSeconds:0.0} s");
            string users = Path.Combine(prefix.FullName, "drive_c", "users", User, "AppData");
            string roaming = Path.Combine(users, "Roaming", "SpaceSpinner");
            string local = Path.Combine(users, "Local", "SpaceSpinner");

            var options = new GameWindowOptions
            {
                Executable = wine,
                Arguments = [exe!],
                LogFile = Path.Combine(local, "game.log"),
                StartTimeout = TimeSpan.FromMinutes(2),
                Sound = true,
            };
            foreach (var (k, v) in wineEnv)
                options.Environment[k] = v;
            using var game = GameWindow.Start(options);
            log?.WriteLine($"first frame under Wine {clock.Elapsed.TotalSeconds:0.0} s after the prefix was begun");
            // The game's own font, found beside the executable though the build runs from the folder it unpacked to.
            Assert.Contains(game.LogLines(), l => l.StartsWith("font: ", StringComparison.Ordinal) && l.EndsWith("fonts/DejaVuSans-Bold.ttf", StringComparison.Ordinal));

            game.StartRound();
            // Windows' own way of keeping the screen awake during play.
            game.WaitForLog("screen saver: held off (execution state)", RoundSteps.ScreenTime);
            foreach (var swipe in RoundSteps.CounterClockwise)
                game.Push(swipe);
            game.Screenshot("wine-after-pushes");
            // Wine hands the game's sound to the PulseAudio server: the round is heard.
            double rms = game.RecordRms(1.0, "wine-spinning");
            log?.WriteLine($"sound while spinning: RMS {rms:0.0000}");
            Assert.True(rms > 0.002, $"the round is not heard under Wine (RMS {rms:0.0000})");
            game.WaitForCount(RoundSteps.GameOverActive, 1, RoundSteps.RoundTime);
            var (pushes, coins) = game.RoundOver();
            log?.WriteLine($"{pushes} pushes, {coins} coins");
            Assert.Equal(RoundSteps.CounterClockwise.Length, pushes);
            Assert.True(coins > 0, $"the round paid {coins}");
            game.WaitForSavedBalance();

            game.Close();
            int? exit = game.WaitForExit(TimeSpan.FromSeconds(20));
            Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 20 s"} after WM_DELETE_WINDOW; log:\n{string.Join('\n', game.LogLines())}\nstderr: {game.GameErrors}");
            Assert.Contains("window closed", game.LogLines());

            // The coins are in %APPDATA%\SpaceSpinner, and nothing was written to the Linux places.
            string prefs = Path.Combine(roaming, "prefs.json");
            Assert.True(File.Exists(prefs), $"no preference file at {prefs}");
            using (var doc = JsonDocument.Parse(File.ReadAllText(prefs)))
                Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), doc.RootElement.GetProperty("text").GetProperty("CoinCount").GetString());
            Assert.True(File.Exists(Path.Combine(roaming, "window.json")), "no window.json beside the preferences");
            Assert.True(File.Exists(Path.Combine(local, "analytics.jsonl")), "no analytics under %LOCALAPPDATA%");
            Assert.False(Directory.Exists(Path.Combine(game.ConfigHome, "space-spinner")), "the Windows build wrote into the XDG configuration folder");
        }
        finally
        {
            // The prefix's server, which outlives its last program for a few seconds.
            WindowTools.Run(WineServer(wine!), ["-k"], wineEnv, TimeSpan.FromSeconds(20));
            try
            {
                prefix.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
