using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>The built desktop host in a real window on a private X server, driven by real X input.</summary>
[Trait("Category", "Window")]
public sealed class DesktopWindowTests
{
    private static readonly Vector2 Centre = new(540, 960);

    private static (float Torque, float Speed) ParsePush(string line)
    {
        // "push: torque=-780 speed=-465.2"
        var parts = line["push:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => float.Parse(p[1], CultureInfo.InvariantCulture));
        return (parts["torque"], parts["speed"]);
    }

    [Fact]
    public void DemoOpensSpinsOnADragAcrossTheSpinnerAndClosesCleanly()
    {
        using var game = GameWindow.Start(new() { Scene = "demo" });
        Assert.Contains("SpaceSpinner starting", game.LogLines());

        // A portrait 9:16 window about 80 % of the 1024-pixel-high screen.
        var (w, h) = game.WindowSize();
        Assert.InRange(h, 780, 860);
        Assert.InRange(w / (double)h, 0.55, 0.575);

        var before = game.Screenshot("demo-before");

        // A swipe low on the screen misses the spinner: nothing is pushed.
        game.Drag(new Vector2(150, 250), new Vector2(930, 250));
        game.WaitFrames(2);
        Assert.DoesNotContain(game.LogLines(), l => l.StartsWith("push:", StringComparison.Ordinal));

        // Left to right above the centre turns it clockwise (negative), by the swipe's length.
        game.Drag(new Vector2(150, 1250), new Vector2(930, 1250));
        var (torque, speed) = ParsePush(game.WaitForLog("push:"));
        Assert.InRange(torque, -790f, -770f);
        Assert.InRange(speed, -560f, -380f);

        var min = GameWindow.ToWindow(Centre + new Vector2(-350, 350), w, h);
        var max = GameWindow.ToWindow(Centre + new Vector2(350, -350), w, h);
        double Changed(Shot after) => before.DifferingShare(after, (int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y));
        var after = game.ScreenshotWhen("demo-after", s => Changed(s) > 0.05);
        double changed = Changed(after);
        Assert.True(changed > 0.05, $"only {changed:P1} of the centre changed after the push ({before.Path} vs {after.Path})");

        game.Close();
        var exit = game.WaitForExit(TimeSpan.FromSeconds(2));
        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 2 s"} after WM_DELETE_WINDOW; stderr: {game.GameErrors}");
        var log = game.LogLines();
        Assert.Contains("window closed", log);
        Assert.Contains(log, l => l.StartsWith("peak memory: ", StringComparison.Ordinal));
    }

    [Fact]
    public void KeysReachTheGameAndEscapeDoesNotCloseTheWindow()
    {
        using var game = GameWindow.Start(new() { Scene = "demo" });
        // Keys go to the focused window. Each is held until the game has drawn frames with it down
        // (its second frame, which makes the font's mipmaps, is a long one).
        game.Focus();
        game.WaitFrames(2);
        (string XKey, string Logged)[] table =
        [
            ("Escape", "key: Escape"),
            ("Tab", "key: Tab"),
            ("Return", "key: Enter"),
            ("KP_Enter", "key: Enter"),
            ("space", "key: Space"),
            ("Shift_R", "key: Shift"),
            ("Left", "key: Left"),
            ("Right", "key: Right"),
            ("Up", "key: Up"),
            ("Down", "key: Down"),
        ];
        foreach (var (xkey, logged) in table)
        {
            int seen = game.Count(logged);
            game.Key(xkey);
            game.WaitForCount(logged, seen + 1, TimeSpan.FromSeconds(10));
        }
        // The game draws on after them all.
        game.WaitFrames(5);
        Assert.False(game.GameExited, $"the game ended after the keys: {game.GameErrors}");

        // F11 fills the screen and gives the window back.
        var windowed = game.WindowSize();
        game.Key("F11");
        Assert.Equal((1280, 1024), game.WindowSizeWhen(s => s == (1280, 1024)));
        game.Key("F11");
        Assert.Equal(windowed, game.WindowSizeWhen(s => s == windowed));
    }

    [Fact]
    public void AResizedWindowLetterboxesTheScreenAndMapsThePointerThroughIt()
    {
        using var game = GameWindow.Start(new() { Scene = "demo" });
        game.Resize(800, 600);
        Assert.Equal((800, 600), game.WindowSize());
        // Drawn at the new size: the letterbox's bars are black.
        var shot = game.ScreenshotWhen("letterbox-800x600", s => s.Width == 800 && s[100, 300] == (0, 0, 0) && s[700, 300] == (0, 0, 0));

        // 600 px high: the 9:16 screen is 337.5 px wide in the middle, black bars either side.
        var left = GameWindow.ToWindow(Vector2.Zero, 800, 600);
        Assert.InRange(left.X, 230f, 233f);
        Assert.Equal(((byte)0, (byte)0, (byte)0), shot[100, 300]);
        Assert.Equal(((byte)0, (byte)0, (byte)0), shot[700, 300]);
        // Inside: the camera's background (#0b0f2a) away from the spinner, the yellow hub at the centre.
        var bg = shot[400, 20];
        Assert.True(bg.R < 30 && bg.G < 30 && bg.B is > 30 and < 60, $"background at (400, 20) is {bg}");
        var hub = shot[400, 300];
        Assert.True(hub.R > 200 && hub.G > 170 && hub.B < 120, $"hub at the centre is {hub}");

        // The pointer goes through the same letterbox: a swipe below the centre, left to right, turns it counter-clockwise.
        game.Drag(new Vector2(150, 700), new Vector2(930, 700));
        var line = game.WaitForLog("push:");
        var (torque, _) = ParsePush(line);
        Assert.InRange(torque, 765f, 795f);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":59999")]
    public void WithoutADisplayTheGameExitsWithOneClearLine(string? display)
    {
        string dll = WindowTools.DesktopDll;
        var temp = Directory.CreateTempSubdirectory("ss-nodisplay-").FullName;
        try
        {
            var env = new Dictionary<string, string?>
            {
                ["DISPLAY"] = display,
                ["WAYLAND_DISPLAY"] = null,
                ["XDG_CONFIG_HOME"] = Path.Combine(temp, "config"),
                ["XDG_STATE_HOME"] = Path.Combine(temp, "state"),
                ["SPACE_SPINNER_SCENE"] = "demo",
            };
            var r = WindowTools.Run("dotnet", [dll], env, TimeSpan.FromSeconds(30));
            Assert.True(r.ExitCode == 1, $"expected exit 1: {r}");
            var errLines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(errLines.Length == 1 && errLines[0].StartsWith("no display: ", StringComparison.Ordinal), $"stderr: {r.Error}");
            var log = File.ReadAllText(Path.Combine(temp, "state", "space-spinner", "game.log"));
            Assert.Contains("no display: ", log);
            Assert.DoesNotContain("   at ", log);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void WithoutASoundServerTheGameSaysSoInOneLine()
    {
        // No sound server of its own, and the machine's sound cards out of reach: every sound system
        // the device library tries fails.
        using var game = GameWindow.Start(new() { Scene = "demo", Environment = { ["ALSA_CONFIG_PATH"] = null } });
        game.WaitForLog("no audio device");
        game.WaitFrames(5);
        var about = game.LogLines().Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(about.Count == 1 && about[0].StartsWith("no audio device: ", StringComparison.Ordinal), $"log: {string.Join('\n', about)}");
        // Nothing of the sound libraries' own reports on either stream.
        string errors = game.GameErrors, output = game.GameOutput;
        foreach (var noise in new[] { "ALSA lib", "AUDIO:", "miniaudio", "jack", "pulse" })
        {
            Assert.DoesNotContain(noise, errors, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(noise, output, StringComparison.OrdinalIgnoreCase);
        }
        game.CloseCleanly();
    }

    [Fact]
    public async Task ThePulseSinkRecordsWhatPlaysAndTheSilentDemoStaysSilent()
    {
        using var game = GameWindow.Start(new() { Scene = "demo", Sound = true });
        game.WaitForLog("audio: ");
        Assert.DoesNotContain(game.LogLines(), l => l.StartsWith("no audio device", StringComparison.Ordinal));

        double quiet = game.RecordRms(1.0, "demo-silence");
        Assert.True(quiet < 0.001, $"the demo has no sound, yet the sink heard RMS {quiet}");

        // The recorder itself: a tone played into the sink is measured.
        string tone = Path.Combine(game.ShotsFolder, "tone.wav");
        var make = WindowTools.Run("sox", ["-n", "-r", "44100", "-c", "2", tone, "synth", "6", "sine", "440", "vol", "0.5"]);
        Assert.True(make.ExitCode == 0, $"sox: {make}");
        int streams = game.SoundStreams();
        var playing = Task.Run(() => game.RunSoundTool("paplay", tone), TestContext.Current.CancellationToken);
        game.WaitForSoundStreams(streams + 1);
        double loud = game.RecordRms(1.0, "tone");
        var played = await playing;
        Assert.True(played.ExitCode == 0, $"paplay: {played}");
        Assert.InRange(loud, 0.2, 0.4);
    }
}
