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
        // Drawn at the new size: beyond the letterbox the camera's background (#0b0f2a), dimmed
        // (this scene has no sky pictures to carry on there).
        var dimmed = ((byte)MathF.Round(0x0b * 0.45f), (byte)MathF.Round(0x0f * 0.45f), (byte)MathF.Round(0x2a * 0.45f));
        var shot = game.ScreenshotWhen("letterbox-800x600", s => s.Width == 800 && s[100, 300] == dimmed && s[700, 300] == dimmed);

        // 600 px high: the 9:16 screen is 337.5 px wide in the middle, the dimmed bars either side.
        var left = GameWindow.ToWindow(Vector2.Zero, 800, 600);
        Assert.InRange(left.X, 230f, 233f);
        Assert.Equal(dimmed, shot[100, 300]);
        Assert.Equal(dimmed, shot[700, 300]);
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

    /// <summary>
    /// The window moves under a pointer that stays where it is (a window manager placing it, the
    /// keyboard moving it): X tells the window of no motion then, yet a click presses what is under
    /// the pointer now. The pointer starts over the empty sky left of the sound switch, the window
    /// moves left until the switch is under it, and clicks there without a move switch the sound.
    /// </summary>
    [Fact]
    public void AClickAfterTheWindowMovedUnderAStillPointerPressesWhatIsUnderItNow()
    {
        using var game = GameWindow.Start();
        game.WaitForMenu();
        const int startX = 300, shift = 70;
        game.Move(startX, 0);
        var sound = game.ToWindow(RoundSteps.SoundButton);
        int x = startX - shift + (int)MathF.Round(sound.X), y = (int)MathF.Round(sound.Y);
        game.SendNow("mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        game.WaitFrames(3);
        game.Move(startX - shift, 0);
        game.WaitFrames(3);
        for (int i = 0; i < 2; i++)
        {
            game.SendNow("click", "1");
            game.WaitForLog(i == 0 ? "sound switched off" : "sound switched on");
        }
        // The pointer never left the switch: two clicks, two switches and nothing else pressed.
        Assert.Equal(2, game.LogLines().Count(l => l.StartsWith("sound switched", StringComparison.Ordinal)));
        Assert.DoesNotContain(game.LogLines(), l => l.Contains("KickOff", StringComparison.Ordinal));
    }

    /// <summary>Mean brightness (0 to 255) and the share of bright pixels (stars) of a part of a shot.</summary>
    private static (double Mean, double Bright) Sky(Shot shot, int x0, int y0, int width, int height)
    {
        double sum = 0;
        int bright = 0, n = 0;
        for (int y = y0; y < y0 + height; y += 2)
        {
            for (int x = x0; x < x0 + width; x += 2)
            {
                var (r, g, b) = shot[x, y];
                double v = (r + g + b) / 3.0;
                sum += v;
                if (v > 60)
                    bright++;
                n++;
            }
        }
        return (sum / n, (double)bright / n);
    }

    [Fact]
    public void BeyondTheLetterboxTheSkyGoesOnDimmedInAWideWindowAndInFullScreen()
    {
        using var game = GameWindow.Start();
        game.WaitForMenu();
        game.Move(0, 0);
        game.Resize(1280, 720);
        var wide = game.ScreenshotWhen("sky-wide-1280x720", s => s.Width == 1280 && s.Height == 720);
        // 720 px high: the screen is 405 px wide in the middle; 437 px of sky either side.
        var left = Sky(wide, 0, 0, 400, 720);
        var right = Sky(wide, 880, 0, 400, 720);
        var inside = Sky(wide, 440, 0, 400, 150);
        foreach (var (bar, name) in new[] { (left, "left"), (right, "right") })
        {
            Assert.True(bar.Mean > 4, $"the {name} bar is black ({bar.Mean:0.0}): {wide.Path}");
            Assert.True(bar.Bright > 0.0005, $"no stars in the {name} bar: {wide.Path}");
            Assert.True(bar.Mean < inside.Mean, $"the {name} bar ({bar.Mean:0.0}) is not dimmer than the sky inside ({inside.Mean:0.0}): {wide.Path}");
        }

        game.Key("F11");
        Assert.Equal((1280, 1024), game.WindowSizeWhen(s => s == (1280, 1024)));
        var full = game.ScreenshotWhen("sky-full-screen", s => s.Width == 1280 && s.Height == 1024);
        var bars = Sky(full, 0, 0, 300, 1024);
        Assert.True(bars.Mean > 4 && bars.Bright > 0.0005, $"the full screen's bars are not sky ({bars.Mean:0.0}, {bars.Bright:P2}): {full.Path}");
    }

    [Fact]
    public void FullScreenShowsTheWindowsPictureOnlyLarger()
    {
        // On the 1024-line screen the window paints the play area straight into itself; full screen
        // paints its large pictures 960 lines high into a picture of their own, stretches that into
        // the letterbox, and paints the interface over it. Cell by cell the two look the same:
        // nothing upside down, shifted or missing, and no sky beyond the letterbox inside it.
        using var game = GameWindow.Start();
        game.WaitForMenu();
        var windowed = game.WindowSize();
        var (small, a) = Settled(game, "menu-window", windowed.Width, windowed.Height);
        game.Key("F11");
        Assert.Equal((1280, 1024), game.WindowSizeWhen(s => s == (1280, 1024)));
        var (large, b) = Settled(game, "menu-full-screen", 1280, 1024);
        var differences = a.Zip(b, (x, y) => Math.Abs(x - y)).Order().ToArray();
        double mean = differences.Average(), most = differences[differences.Length * 9 / 10];
        // What moves (the comets, the spaceman who comes and goes) and the texts drawn at another
        // size differ a little in a few cells. A picture turned over, shifted or left out differs
        // by tens of levels over much of the screen.
        Assert.True(mean < 5 && most < 12, $"full screen differs from the window by {mean:0.0} levels a cell on average, by {most:0.0} or less in 9 cells of 10: {small.Path} {large.Path}");
    }

    /// <summary>A shot of the window at this size once the menu's buttons are in place and the picture has settled, with its cells.</summary>
    private static (Shot Shot, double[] Cells) Settled(GameWindow game, string name, int width, int height)
    {
        var button = GameWindow.ToWindow(GameFlowSteps.NewGame, width, height);
        game.ScreenshotWhen(name, s => s.Width == width && s.Height == height && s[(int)button.X, (int)button.Y] is { B: > 150 } c && c.R < 120);
        double[]? last = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            game.WaitFrames(10);
            var shot = game.ScreenshotWhen(name, s => s.Width == width && s.Height == height);
            var cells = Cells(shot, width, height);
            if (last is not null && cells.Zip(last, (x, y) => Math.Abs(x - y)).Average() < 1.5)
                return (shot, cells);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the picture never settled: {shot.Path}");
            last = cells;
        }
    }

    /// <summary>Mean brightness (0 to 255) of each of 9 × 16 cells of the logical screen, as shown in a window of that size.</summary>
    private static double[] Cells(Shot shot, int width, int height)
    {
        const int across = 9, down = 16;
        var cells = new double[across * down];
        var logical = GameWindow.LogicalScreen;
        for (int cy = 0; cy < down; cy++)
        {
            for (int cx = 0; cx < across; cx++)
            {
                // Logical y grows upwards: cell row 0 is the top of the screen.
                var topLeft = GameWindow.ToWindow(new Vector2(cx * logical.X / across, logical.Y - cy * logical.Y / down), width, height);
                var bottomRight = GameWindow.ToWindow(new Vector2((cx + 1) * logical.X / across, logical.Y - (cy + 1) * logical.Y / down), width, height);
                int x0 = (int)MathF.Ceiling(topLeft.X), x1 = (int)MathF.Floor(bottomRight.X);
                int y0 = (int)MathF.Ceiling(topLeft.Y), y1 = (int)MathF.Floor(bottomRight.Y);
                double sum = 0;
                int n = 0;
                for (int y = y0; y < y1; y++)
                {
                    for (int x = x0; x < x1; x++)
                    {
                        var (r, g, bl) = shot[x, y];
                        sum += (r + g + bl) / 3.0;
                        n++;
                    }
                }
                cells[cy * across + cx] = sum / n;
            }
        }
        return cells;
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":59999")]
    public void WithoutADisplayTheGameExitsWithOneClearLine(string? display)
    {
        var (program, arguments) = WindowTools.GameCommand();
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
            var r = WindowTools.Run(program, arguments, env, TimeSpan.FromSeconds(30));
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
        // The device has opened (it opens beside the start, which goes on without it).
        game.WaitForLog($"audio: {SpaceSpinner.Engine.Audio.AudioMixer.SampleRate} Hz stereo");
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
