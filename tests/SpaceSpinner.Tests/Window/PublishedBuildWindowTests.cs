using System.Globalization;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The published linux-x64 build (artifacts/publish/linux-x64, made by .ci/run or the README's
/// publish command) started as a player starts it: its own executable, no dotnet, on a private X
/// server. It opens its window with the game's icon, plays a swipe and closes with status 0.
/// Without a published build the test is skipped (on CI it fails: CI publishes first).
/// </summary>
[Trait("Category", "Window")]
public sealed class PublishedBuildWindowTests
{
    /// <summary>$SPACE_SPINNER_PUBLISHED, or the linux-x64 publish folder of this clone.</summary>
    private static string? PublishedExecutable()
    {
        if (Environment.GetEnvironmentVariable("SPACE_SPINNER_PUBLISHED") is { Length: > 0 } given)
            return File.Exists(given) ? given : null;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "SpaceSpinner.slnx")))
            dir = dir.Parent;
        string? exe = dir is null ? null : Path.Combine(dir.FullName, "artifacts", "publish", "linux-x64", "SpaceSpinner.Desktop");
        return exe is not null && File.Exists(exe) ? exe : null;
    }

    [Fact]
    public void ThePublishedGameOpensWithItsIconPlaysASwipeAndClosesCleanly()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the published build under test is the linux-x64 one");
        string? exe = PublishedExecutable();
        if (exe is null)
        {
            const string why = "no published build: run dotnet publish src/SpaceSpinner.Desktop -p:PublishProfile=linux-x64";
            if (WindowTools.Required)
                Assert.Fail(why);
            Assert.Skip(why);
        }
        WindowTools.RequireTools([.. WindowTools.WindowToolNames, "xprop"]);

        using var run = GameWindow.Start(new GameWindowOptions { Executable = exe, Environment = { ["DBUS_SESSION_BUS_ADDRESS"] = null } });
        ulong window = run.WindowId;
        Assert.Contains(run.LogLines(), l => l.StartsWith("font: ", StringComparison.Ordinal) && l.EndsWith("fonts/DejaVuSans-Bold.ttf", StringComparison.Ordinal));

        // The icon the game drew is on the window, at its sizes.
        var icon = WindowTools.Run("xprop", ["-id", window.ToString(CultureInfo.InvariantCulture), "_NET_WM_ICON"],
            new Dictionary<string, string?> { ["DISPLAY"] = run.Display }, TimeSpan.FromSeconds(10));
        Assert.True(icon.ExitCode == 0, $"xprop: {icon}");
        foreach (int size in new[] { 16, 32, 48, 64, 128 })
            Assert.Contains($"Icon ({size} x {size})", icon.Output, StringComparison.Ordinal);

        // New game, the countdown, then a swipe across the spinner turns it.
        run.NewGameAndASwipeTurnsTheSpinner("published");

        run.Close();
        int? exit = run.WaitForExit(TimeSpan.FromSeconds(5));
        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 5 s"} after WM_DELETE_WINDOW; log:\n{string.Join('\n', run.LogLines())}\nstderr: {run.GameErrors}");
        Assert.Contains("window closed", run.LogLines());
        // The placement of this run was kept for the next, beside the preferences.
        Assert.True(File.Exists(Path.Combine(run.ConfigHome, "space-spinner", "window.json")), "no window.json after the run");
    }
}
