using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>A round of the real game in its window, played with real X input, and what it pays.</summary>
[Trait("Category", "Window")]
public sealed class RoundWindowTests
{
    [Fact]
    public void ARoundPlayedBySwipesPaysItsFigureIntoThePreferenceFile()
    {
        using var game = GameWindow.Start();
        game.StartRound();

        var clock = Stopwatch.StartNew();
        foreach (var swipe in RoundSteps.CounterClockwise)
            game.Push(swipe);

        // Ten seconds of timer, then the spinner brakes to rest.
        game.WaitForCount(RoundSteps.GameOverActive, 1, RoundSteps.RoundTime);
        var (pushes, coins) = game.RoundOver();
        TestContext.Current.TestOutputHelper?.WriteLine($"game over {clock.Elapsed.TotalSeconds:0.0} s after the first push: {pushes} pushes, {coins} coins");
        Assert.Equal(RoundSteps.CounterClockwise.Length, pushes);
        Assert.True(coins > 0, $"the round paid {coins}");

        // The advert comes 3 s after game over and hides the in-game screen, which saves.
        game.WaitForSavedBalance();
        game.CloseCleanly();
        string? stored = RoundSteps.PrefText(game.ConfigHome, "CoinCount");
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), stored);
    }
}

/// <summary>Pictures of a round of the real game in its window: the hand, the glow, the timer, the design strip, the light show and the game-over popup.</summary>
[Trait("Category", "Window")]
public sealed class RoundPictureWindowTests
{
    [Fact]
    public async Task PicturesOfARoundShowTheHandTheGlowTheTimerTheDesignStripAndTheGameOverPopup()
    {
        // A player with 6000 coins: a configuration folder of our own, written before the start.
        using var config = new PrefsFolder(new Dictionary<string, string> { ["CoinCount"] = "6000" });
        using var game = GameWindow.Start(new() { Environment = { ["XDG_CONFIG_HOME"] = config.Path } });
        var log = TestContext.Current.TestOutputHelper;
        game.StartRound();

        // At rest, before the first push: the hand over the spinner, the full timer, the strip with
        // design 1 on offer (6000 coins buy the 5000 one) and the rest locked. The capture is quick:
        // the light show only runs in a round pushed within 1 s of the end of the countdown.
        var capture = new RoundCapture(game);
        int restIndex = capture.Take("round-1-rest");

        // The round's timer starts with the first push, which the game has taken when Push returns;
        // the timer's picture is taken 5.2 s later, whatever the pushes after it take.
        game.Push(RoundSteps.CounterClockwise[0]);
        var clock = Stopwatch.StartNew();
        var halfTime = Task.Run(() =>
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(5.2))
                Thread.Sleep(20);
            var (w, h, rgb) = game.Grab();
            return new Shot(Path.Combine(game.ShotsFolder, "round-4-timer-half.png"), w, h, rgb).Save();
        }, TestContext.Current.CancellationToken);
        foreach (var swipe in RoundSteps.CounterClockwise.Skip(1).Take(2))
            game.Push(swipe);
        var rest = capture.Save(restIndex);
        // The hand (white) beside the spinner goes with the first push; the glow lights the space
        // between the arms once the spinner runs fast: the darkest pixels round it brighten.
        var handMin = new Vector2(700, 650);
        var handMax = new Vector2(900, 850);
        var boxMin = RoundSteps.Spinner - new Vector2(280, 280);
        var boxMax = RoundSteps.Spinner + new Vector2(280, 280);
        double handAtRest = rest.Brightness(handMin, handMax), darkAtRest = rest.DarkestFifth(boxMin, boxMax);
        var fast = game.ScreenshotWhen("round-2-fast", s => s.Brightness(handMin, handMax) < handAtRest - 8 && s.DarkestFifth(boxMin, boxMax) > darkAtRest + 6);
        var half = await halfTime;

        // The light show flashes for 50 ms, three times, every 2 to 4 s while the round is on: captures
        // every 40 ms or so for 6.8 s catch flashes. The brightest is kept, and one a little before it.
        var lightMin = new Vector2(0, 1000);
        var lightMax = new Vector2(1080, 1480);
        var lightFrames = new List<int>();
        while (clock.Elapsed < TimeSpan.FromSeconds(12))
        {
            lightFrames.Add(capture.Take($"round-3-light-{lightFrames.Count:000}"));
            Thread.Sleep(40);
        }
        log?.WriteLine($"{lightFrames.Count} light captures, ending {clock.Elapsed.TotalSeconds:0.0} s after the first push");
        Assert.True(lightFrames.Count > 0, $"no light captures: the timer's picture came {clock.Elapsed.TotalSeconds:0.0} s after the first push");
        var light = lightFrames.Select(i => capture.Brightness(i, lightMin, lightMax)).ToArray();
        int brightest = Array.IndexOf(light, light.Max());
        var lit = capture.Save(lightFrames[brightest]);
        var unlit = capture.Save(lightFrames[Math.Max(0, brightest - 4)]);

        game.WaitForCount(RoundSteps.GameOverActive, 1, RoundSteps.RoundTime);
        var (pushes, coins) = game.RoundOver();
        // At rest again: the glow has gone.
        double darkFast = fast.DarkestFifth(boxMin, boxMax);
        var over = game.ScreenshotWhen("round-5-game-over-paid", s => s.DarkestFifth(boxMin, boxMax) < darkFast - 6);
        // The advert 3 s after game over, its close button 2 s later; closing leaves the popup.
        game.WaitForLog("HandleInterstitialOpened event received", RoundSteps.ScreenTime);
        game.WaitFrames(2);
        var adOpen = game.Screenshot("round-6-advert-opened");
        var closeArea = (Min: RoundSteps.AdCloseButton - new Vector2(210, 65), Max: RoundSteps.AdCloseButton + new Vector2(210, 65));
        var ad = game.ScreenshotWhen("round-6-advert", s => adOpen.ChangedShare(s, closeArea.Min, closeArea.Max) > 0.3);
        game.Click(RoundSteps.AdCloseButton);
        game.WaitForLog("HandleInterstitialClosed event received");
        game.WaitFrames(2);
        var popup = game.Screenshot("round-7-game-over-popup");

        double handFast = fast.Brightness(handMin, handMax);
        double[] darkest = [.. new[] { rest, fast, half, over }.Select(s => s.DarkestFifth(boxMin, boxMax))];
        // The timer's fill (#74C0FC) spans 100..980 at 1528: full at rest, about half after 5 s.
        bool Filled(Shot s, float x) => s.At(new Vector2(x, 1528)) is var (r, g, b) && b > 200 && g > 150 && r is > 70 and < 170;
        // The strip slid one slot left: design 1 (on offer, a gold "new" marker at its top right)
        // first, then design 2 (locked: shaded, a lock and its price, no marker).
        double offered = rest.GoldShare(new Vector2(113, 118), new Vector2(167, 172));
        double locked = rest.GoldShare(new Vector2(283, 118), new Vector2(337, 172));

        log?.WriteLine($"{pushes} pushes, {coins} coins; hand {handAtRest:0.0} -> {handFast:0.0}; darkest fifth rest/fast/half/over " +
            string.Join(" / ", darkest.Select(d => d.ToString("0.0", CultureInfo.InvariantCulture))) +
            $"; marker gold share offered {offered:P0}, locked {locked:P0}; light min {light.Min():0.0}, median {Median(light):0.0}, max {light.Max():0.0}, captures above median + 15: {light.Count(l => l > Median(light) + 15)}");
        foreach (var shot in new[] { rest, fast, half, lit, unlit, over, ad, popup })
            log?.WriteLine(shot.Path);

        Assert.True(handAtRest > handFast + 8, $"the hand: brightness {handAtRest:0.0} at rest, {handFast:0.0} after the pushes ({rest.Path}, {fast.Path})");
        Assert.True(darkest[1] > darkest[0] + 6 && darkest[2] > darkest[0] + 6, $"no glow round the fast spinner: darkest fifth {string.Join(", ", darkest)}");
        Assert.True(darkest[3] < darkest[1] - 6, $"the glow stayed after the spinner came to rest: {string.Join(", ", darkest)}");
        Assert.True(Filled(rest, 150) && Filled(rest, 930), $"timer at rest: {rest.At(new Vector2(150, 1528))} .. {rest.At(new Vector2(930, 1528))}");
        Assert.True(Filled(half, 250) && !Filled(half, 800), $"timer after 5 s: {half.At(new Vector2(250, 1528))} .. {half.At(new Vector2(800, 1528))}");
        // Pushed within 1 s of the countdown's end, the round has its light show: a burst at least every 4.21 s.
        Assert.True(light.Max() > Median(light) + 10, $"no flash of the light show in {light.Length} captures: brightness {light.Min():0.0} to {light.Max():0.0}, median {Median(light):0.0}");
        // The sky fills the letterbox at rest and while it drifts with the spin: not a row of it is
        // left black (a row of the window is 0.12 % of it).
        foreach (var shot in new[] { rest, fast, half })
            Assert.True(shot.BlackShare() < 0.0005, $"{shot.BlackShare():P2} of the letterbox is black ({shot.Path})");
        Assert.True(offered > 0.2 && locked < 0.1, $"the \"new\" marker: gold share {offered:P0} on design 1 (on offer), {locked:P0} on design 2 (locked) ({rest.Path})");

        game.CloseCleanly();
        Assert.Equal(3, pushes);
        Assert.Equal((6000 + coins).ToString(CultureInfo.InvariantCulture), RoundSteps.PrefText(config.Path, "CoinCount"));
    }

    private static double Median(double[] values) => values.Order().ElementAt(values.Length / 2);
}

/// <summary>The sound of a round of the real game, recorded from its PulseAudio sink, and the menu's sound switch.</summary>
[Trait("Category", "Window")]
public sealed class RoundSoundWindowTests
{
    [Fact]
    public void ARoundSoundsAndTheMenusSoundSwitchSilencesTheNextOne()
    {
        using var game = GameWindow.Start(new() { Sound = true });
        var log = TestContext.Current.TestOutputHelper;
        game.StartRound();
        game.Push(RoundSteps.CounterClockwise[0]);
        game.Push(RoundSteps.CounterClockwise[1]);
        // The whirr of the spinner, the music and, once the timer is down to 80 %, its tick.
        Thread.Sleep(1500);
        double on = game.RecordRms(1.5, "round-sound-on");

        // Back to the main menu, the sound switched off there, and a new round.
        game.Click(RoundSteps.GameBackButton);
        game.WaitForCount(RoundSteps.MenuActive, 2, RoundSteps.ScreenTime);
        game.WaitFrames(2);
        game.Click(RoundSteps.SoundButton);
        game.WaitForLog("sound switched off");
        game.StartRound();
        game.Push(RoundSteps.CounterClockwise[0]);
        game.Push(RoundSteps.CounterClockwise[1]);
        Thread.Sleep(1500);
        double off = game.RecordRms(1.5, "round-sound-off");
        // The silent round is in play all the same: the spinner turns between two shots.
        var a = game.Screenshot("round-sound-off-a");
        var min = GameWindow.ToWindow(RoundSteps.Spinner + new Vector2(-300, 300), a.Width, a.Height);
        var max = GameWindow.ToWindow(RoundSteps.Spinner + new Vector2(300, -300), a.Width, a.Height);
        double Turned(Shot b) => a.DifferingShare(b, (int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y));
        var b = game.ScreenshotWhen("round-sound-off-b", s => Turned(s) > 0.05);
        double turned = Turned(b);
        log?.WriteLine($"RMS with sound {on:0.00000}, after the switch {off:0.00000}; spinner area changed {turned:P1} between two shots");

        Assert.True(on > 0.005, $"a round with sound on gave RMS {on} ({game.ShotsFolder})");
        Assert.True(off < 0.001, $"a round after switching the sound off gave RMS {off} ({game.ShotsFolder})");
        Assert.True(turned > 0.05, $"the spinner of the silent round did not turn: {turned:P1} changed ({a.Path}, {b.Path})");
        game.CloseCleanly();
        Assert.Equal("0", RoundSteps.PrefText(game.ConfigHome, "isSound"));
    }
}

/// <summary>The main menu of the real game in its window, watched for half a minute.</summary>
[Trait("Category", "Window")]
public sealed class MenuCometWindowTests
{
    /// <summary>The main menu's screen outside its banner (the top tenth) and its buttons, in logical pixels.</summary>
    private static readonly (Vector2 Min, Vector2 Max)[] MenuBackdrop =
    [
        (new(0, 0), new(200, 1728)),
        (new(880, 0), new(1080, 1728)),
        (new(200, 0), new(880, 420)),
        (new(200, 990), new(880, 1728)),
    ];

    [Fact]
    public void OverHalfAMinuteOfTheMainMenuCometsCrossTheScreen()
    {
        using var game = GameWindow.Start();
        var log = TestContext.Current.TestOutputHelper;
        game.WaitForCount(RoundSteps.MenuActive, 1, RoundSteps.ScreenTime);
        game.WaitFrames(2);

        var shots = new List<Shot>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i <= 10; i++)
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(3 * i))
                Thread.Sleep(20);
            shots.Add(game.Screenshot($"menu-comets-{i:00}"));
        }

        // The backdrop stands still: what changes between two shots is a comet on its way.
        var changes = new List<double>();
        for (int i = 1; i < shots.Count; i++)
            changes.Add(MenuBackdrop.Average(r => shots[i - 1].ChangedShare(shots[i], r.Min, r.Max)));
        log?.WriteLine("changed share of the backdrop between shots 3 s apart: " + string.Join(", ", changes.Select(c => c.ToString("P2", CultureInfo.InvariantCulture))));
        int best = changes.IndexOf(changes.Max()) + 1;
        log?.WriteLine($"most change in {shots[best].Path}");

        // A comet streak changes some tenths of a percent; a still backdrop changes nothing.
        int moving = changes.Count(c => c > 0.0005);
        Assert.True(moving >= 4, $"comets changed the backdrop in {moving} of {changes.Count} pairs of shots: {string.Join(", ", changes)} ({game.ShotsFolder})");
        Assert.False(game.GameExited, $"the game ended in the main menu: {game.GameErrors}");
    }
}
