/*
 * Runs the game with the "Reduce motion" switch on and off and measures the difference in what is
 * stored, shown and drawn. Game writes the switch into the store before the start, and the
 * theories then run the same pushes for both values. Light is judged from series of drawn alpha
 * taken frame by frame: Alpha samples one source, Swings counts the rises and falls, and the
 * largest step between neighbouring frames tells a flash from a swell. Camera, backdrop and sparks
 * are judged from their positions.
 */
using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenery;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The "Reduce motion" switch: where it is kept, how the settings panel shows it, and what it calms.</summary>
public class ReduceMotionTests
{
    /// <summary>
    /// Length of one frame in seconds. The loops below count on 60 steps being one second, and the
    /// spark speeds are divided by it.
    /// </summary>
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// The switch is written between construction and Start, so the game finds it when it loads.
    /// With false nothing is written, which leaves the default in force.
    /// </summary>
    private static GameFixture Game(bool reduced)
    {
        var game = new GameFixture(frameTime: Frame);
        if (reduced)
            game.Session.Store.SetInt("ReduceMotion", 1);
        return game.Start();
    }

    /// <summary>
    /// Counts from the start of the game, so callers compare two readings and do not expect a fixed
    /// number.
    /// </summary>
    private static int Clicks(GameFixture game) =>
        game.Runtime.Audio.Played.Count(p => p.Clip == SpaceSpinner.Scenes.GameAssets.Shared.Sounds.MenuClick.Name);

    private static string SwitchText(GameFixture game) => game.FindIn("ReduceMotionButtonLabel")!.GetComponent<UiText>()!.Text;

    // ----- the stored switch -----

    public static TheoryData<string, bool> StoredSwitches() => new()
    {
        { "nothing stored", false },
        { "int 1", true },
        { "int 0", false },
        { "int 2", false },
        { "int -1", false },
        { "float 1", false },
        { "text 1", false },
    };

    /// <summary>
    /// Tells apart the kind and the value of the entry: a float 1 and a text "1" leave the switch
    /// off just as the integers 2 and -1 do. The panel is opened as well, to show that label and
    /// state agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void TheStoredSwitchIsOnOnlyForTheWholeNumberOneAndOffByDefault(string stored, bool on)
    {
        using var fixture = new GameFixture(frameTime: Frame);
        var store = fixture.Session.Store;
        switch (stored)
        {
            case "float 1":
                store.SetFloat("ReduceMotion", 1f);
                break;
            case "text 1":
                store.SetString("ReduceMotion", "1");
                break;
            // Takes the "int" rows, as the two other kinds are handled above and "nothing stored"
            // matches no case. The slice skips the four characters of "int ", so "int -1" gives
            // -1.
            case not "nothing stored":
                store.SetInt("ReduceMotion", int.Parse(stored[4..], System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
        var game = fixture.Start();
        Assert.Equal(on, game.Session.Comfort.Reduced);
        game.Click("SettingsButton");
        game.Host.Step();
        Assert.Equal(on ? "On" : "Off", SwitchText(game));
    }

    /// <summary>
    /// Values must hold just these thirteen names in this order, so ReduceMotion is found in All
    /// but not in Values. Names must be distinct across All because two keys with one name would
    /// share an entry.
    /// </summary>
    [Fact]
    public void TheSwitchIsItsOwnEntryBesideTheThirteenAndTheOtherSettings()
    {
        Assert.Equal(
            ["CoinCount", "CurrentFidget", "isSound", "isTutorialShown", "FidgetPrice01", "FidgetPrice11", "FidgetPrice21", "FidgetPrice31",
             "FidgetPrice41", "FidgetPrice51", "FidgetPrice61", "FidgetPrice71", "FidgetPrice81"],
            StoredKeys.Values.Select(k => k.Name));
        Assert.Equal(StoredKind.Int, StoredKeys.ReduceMotion.Kind);
        Assert.Equal(0, StoredKeys.ReduceMotion.Default);
        Assert.Single(StoredKeys.All, k => k.Name == "ReduceMotion");
        Assert.Equal(StoredKeys.All.Count, StoredKeys.All.Select(k => k.Name).Distinct().Count());
    }

    /// <summary>
    /// Flips the switch in one game, carries its preference file to a new root and starts a second
    /// game there. The volume and the control method are read after the flip to show that it leaves
    /// them alone.
    /// </summary>
    [Fact]
    public void TheSwitchByKeyboardFlipsAtOnceIsStoredAndComesBackInTheNextGame()
    {
        string root = Path.Combine(Path.GetTempPath(), "spacespinner-test-" + Guid.NewGuid().ToString("N"));
        string prefs;
        using (var game = Game(reduced: false))
        {
            prefs = game.PrefsPath;
            game.Click("SettingsButton");
            game.Host.Step();
            Assert.Equal("Off", SwitchText(game));
            // Reached by the keys like its neighbours, after the controls that were there before it:
            // the control list, the back button, then the switch, and round again.
            var order = new List<string>();
            // Seven presses make one full circle of the panel's seven controls, ending on the back
            // button where the focus began.
            for (int i = 0; i < 7; i++)
            {
                game.Host.Tap(Keys.Tab);
                order.Add(game.Runtime.Ui.Focused!.GameObject.Name);
            }
            // From the back button, where the panel opens.
            Assert.Equal(["ReduceMotionButton", "EffectsDown", "EffectsUp", "MusicDown", "MusicUp", "ControlDropdown", "SettingsBack"], order);
            // The focus is back on SettingsBack, so one press is enough now; the loop keeps this
            // step independent of the number of controls.
            while (game.Runtime.Ui.Focused!.GameObject.Name != "ReduceMotionButton")
                game.Host.Tap(Keys.Tab);
            int clicks = Clicks(game);
            game.Host.Tap(Keys.Enter);
            Assert.Equal("On", SwitchText(game));
            SpaceSpinner.Tests.Support.DrawListPicture.SaveIfAsked(game.Host.Drawn, game.Runtime.ScreenSize, "settings-reduce-motion-on");
            Assert.True(game.Session.Comfort.Reduced);
            // The fallback of -1 tells a missing entry from a stored 0.
            Assert.Equal(1, game.Session.Store.GetInt("ReduceMotion", -1));
            Assert.Equal(clicks + 1, Clicks(game));
            // The volumes and the control method are what they were.
            Assert.Equal("100", game.FindIn("EffectsValue")!.GetComponent<UiText>()!.Text);
            Assert.Equal(0, game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!.Value);
            game.Click("SettingsBack");
            // The file is copied after the game has quit but before its fixture is disposed. The
            // target folder must be made first, because File.Copy does not create folders.
            game.Runtime.Quit();
            Directory.CreateDirectory(Path.Combine(root, "config", "space-spinner"));
            File.Copy(prefs, Path.Combine(root, "config", "space-spinner", "prefs.json"));
        }
        using (var next = new GameFixture(frameTime: Frame, root: root).Start())
        {
            Assert.True(next.Session.Comfort.Reduced);
            next.Click("SettingsButton");
            next.Host.Step();
            Assert.Equal("On", SwitchText(next));
            next.Click("ReduceMotionButton");
            Assert.Equal("Off", SwitchText(next));
            // Switching off writes a 0 and does not remove the entry, or the fallback of -1 would
            // come back.
            Assert.Equal(0, next.Session.Store.GetInt("ReduceMotion", -1));
        }
    }

    // ----- what it calms -----

    /// <summary>Opposing changes of at least <paramref name="step"/> in a series: each rise and each fall that follows the other.</summary>
    private static int Swings(IReadOnlyList<float> series, float step = 0.1f)
    {
        // A traced example with step 0.1: in 0, 0.5, 0.45, 0.2, 0.4 the rise to 0.5 is the first
        // swing, 0.45 is too small a dip to count, 0.2 lies 0.3 below the peak and is the second,
        // and 0.4 is the third.
        if (series.Count == 0)
            return 0;
        int swings = 0, way = 0;
        float lo = series[0], hi = series[0], extreme = series[0];
        foreach (float v in series)
        {
            // Until the first swing the direction is unknown, so both the lowest and the highest
            // value so far are kept and either one can set it.
            if (way == 0)
            {
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
                way = v - lo >= step ? 1 : hi - v >= step ? -1 : 0;
            }
            else if (way == 1 ? v > extreme : v < extreme)
            {
                // Going further the same way only moves the turning point. A reversal is measured
                // from there and not from the previous value, so a slow fall in tiny steps still
                // adds up to one swing.
                extreme = v;
                continue;
            }
            else if (MathF.Abs(v - extreme) >= step)
            {
                way = -way;
            }
            else
            {
                continue;
            }
            // Reached with a direction only when a swing has just begun; way is still 0 while the
            // opening values stay within the step.
            if (way != 0)
            {
                swings++;
                extreme = v;
            }
        }
        return swings;
    }

    /// <summary>
    /// Takes the first item drawn by the source, and counts a source that was not drawn as fully
    /// dark, which keeps the series free of gaps.
    /// </summary>
    private static float Alpha(GameFixture game, string source) =>
        game.Host.DrawnBy(source) is { Count: > 0 } d ? d[0].Color.A : 0f;

    /// <summary>
    /// The same strong swipe is made with and without the switch, and both the shake counter and
    /// the camera itself are checked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStrongPushShakesTheCameraOnlyWithFullMotion(bool reduced)
    {
        using var game = Game(reduced);
        NewGameReady(game);
        var camera = Camera.Main!.Transform;
        var home = camera.Position;
        bool moved = false;
        PushClockwise(game, 950);
        // Twenty frames are a third of a second. Movement in any one of them is remembered, since
        // the camera may be home again by the last.
        for (int i = 0; i < 20; i++)
        {
            game.Host.Step();
            moved |= camera.Position != home || camera.Rotation != Quaternion.Identity;
        }
        Assert.Equal(reduced ? 0 : 1, Fidget.GetComponent<PushJuice>()!.Shakes);
        Assert.Equal(!reduced, moved);
    }

    /// <summary>
    /// Spins for two seconds and compares both background pieces with where they stood. With
    /// reduced motion the positions must be exactly equal, not merely close.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackdropDriftsWithTheSpinOnlyWithFullMotion(bool reduced)
    {
        using var game = Game(reduced);
        var drift = World.FindAny<BackdropDrift>()!;
        var scroll = World.FindAny<ScrollScript>()!;
        NewGameReady(game);
        var before = (scroll.background1.Position, scroll.background2.Position);
        for (int f = 0; f < 120; f++)
        {
            // Set again before each step, so that braking cannot slow the spin and the drift gets
            // the same drive throughout.
            Fidget.Body.AngularVelocity = 1200;
            game.Host.Step();
        }
        var after = (scroll.background1.Position, scroll.background2.Position);
        if (reduced)
        {
            Assert.Equal(0f, drift.Drift);
            Assert.Equal(before, after);
        }
        else
        {
            Assert.True(drift.Drift > 0.3f, $"drift {drift.Drift}");
            Assert.NotEqual(before, after);
        }
    }

    /// <summary>
    /// Both modes must give one rise and one fall. What differs is the height of the glow and the
    /// speed of its rise.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PushesInQuickSuccessionBrightenTheGlowAtOnceOrSwellItAsASteadyLight(bool reduced)
    {
        using var game = Game(reduced);
        NewGamePlaying(game);
        game.Host.Step();
        // Starts with the value before any push, so the jump made by the first push is part of the
        // series.
        var glow = new List<float> { Alpha(game, "PushGlow") };
        // Seven pushes a second for two seconds, as a key mashed, then three seconds to settle.
        for (int f = 0; f < 300; f++)
        {
            // Pushes fall on frames 0, 9, 18 and so on up to 117, which makes 14; the 180 frames
            // from 120 on are left for the glow to fade.
            if (f % 9 == 0 && f < 120)
                Fidget.Push(1, 900);
            game.Host.Step();
            glow.Add(Alpha(game, "PushGlow"));
        }
        // The largest rise from one frame to the next; falls come out negative and do not count.
        float jump = glow.Zip(glow.Skip(1)).Max(p => p.Second - p.First);
        // Either way the pushes keep the glow up and it eases off after them: one rise, one fall.
        Assert.True(Swings(glow) <= 2, $"{Swings(glow)} swings");
        Assert.Equal(0f, glow[^1]);
        if (reduced)
        {
            Assert.True(glow.Max() >= 0.2f && glow.Max() <= 0.5f, $"the steady glow reaches {glow.Max():F2}");
            // With less than 0.05 a frame, reaching the required 0.2 takes at least five frames,
            // so the glow cannot flash on.
            Assert.True(jump < 0.05f, $"the glow jumps by {jump:F2}");
        }
        else
        {
            Assert.True(glow.Max() >= 0.8f, $"the glow reaches only {glow.Max():F2}");
            Assert.True(jump >= 0.5f, $"the first push brightens the glow by only {jump:F2} at once");
        }
    }

    /// <summary>
    /// The light object goes on switching in both modes, and the test checks which look is drawn:
    /// the flare or the steady light.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLightShowsBurstsFlashOrSwellAsOneSteadyLight(bool reduced)
    {
        using var game = Game(reduced);
        NewGamePlaying(game);
        PushClockwise(game);
        var flare = new List<float>();
        var steady = new List<float>();
        int switches = 0;
        bool on = Ui.BGLight.ActiveSelf;
        // Nine seconds hold two bursts at least.
        for (int f = 0; f < 9 * 60; f++)
        {
            if (f % 60 == 0)
                Fidget.Push(1, 600);
            game.Host.Step();
            flare.Add(Alpha(game, "BGLight"));
            steady.Add(Alpha(game, "BGLightSteadyLook"));
            // Counts each change of the active state, on or off. Two bursts of three flashes make
            // 2 * 3 * 2 = 12, the least expected below.
            switches += Ui.BGLight.ActiveSelf != on ? 1 : 0;
            on = Ui.BGLight.ActiveSelf;
        }
        // The light show runs as ever: bursts of three flashes of its light object.
        Assert.True(switches >= 12, $"{switches} switches of the light");
        if (reduced)
        {
            Assert.Equal(0f, flare.Max());
            // The renderer's own colour serves as the measure of full brightness, because the
            // flare's drawn alpha is zero in this mode.
            float full = Ui.BGLight.GetComponent<SpriteRenderer>()!.Color.A;
            Assert.True(steady.Max() >= 0.3f * full, $"the steady light reaches only {steady.Max():F2} against the flare's {full:F2}");
            Assert.True(steady.Zip(steady.Skip(1)).Max(p => MathF.Abs(p.Second - p.First)) < 0.05f, "the steady light jumps");
            // One swell and one ease a burst, never more than three swings a second.
            Assert.InRange(Swings(steady, 0.05f), 2, 2 * 4);
        }
        else
        {
            Assert.Equal(0f, steady.Max());
            // Each flash is a rise and a fall, so six flashes give the 12 swings.
            Assert.True(Swings(flare) >= 12, $"{Swings(flare)} swings of the flare");
        }
    }

    /// <summary>
    /// The local function plays one game for each mode and disposes it before the next begins, then
    /// returns the number of sparks and their average speed for comparison.
    /// </summary>
    [Fact]
    public void WithReducedMotionAPushThrowsFewerAndSlowerSparks()
    {
        (int Count, float Speed) Sparks(bool reduced)
        {
            using var game = Game(reduced);
            NewGameReady(game);
            PushClockwise(game, 900);
            var before = Places(game);
            // One frame between the two readings turns the distance moved into a speed when
            // divided by the frame time.
            game.Host.Step();
            var after = Places(game);
            // Sparks that faded out during the frame have no second place and are left out. The
            // check below comes before Average, which throws on an empty list.
            var speeds = before.Where(p => after.ContainsKey(p.Key)).Select(p => Vector2.Distance(p.Value, after[p.Key]) / (float)Frame).ToList();
            Assert.NotEmpty(speeds);
            return (before.Count, speeds.Average());
        }
        var full = Sparks(false);
        var calm = Sparks(true);
        // Integer division rounds the limit down, so 25 full sparks would allow at most 12 calm
        // ones.
        Assert.True(calm.Count <= full.Count / 2, $"{calm.Count} sparks against {full.Count}");
        Assert.True(calm.Count > 0);
        Assert.True(calm.Speed <= full.Speed * 0.6f, $"sparks at {calm.Speed:F1} units/s against {full.Speed:F1}");
    }

    /// <summary>World places of the push's sparks in flight, by name.</summary>
    private static Dictionary<string, Vector2> Places(GameFixture game)
    {
        var d = new Dictionary<string, Vector2>();
        foreach (var piece in game.FindIn("PushSparks")!.Transform.Children)
        {
            // A piece with zero alpha is taken as not in flight. Names serve as keys to match a
            // spark between two readings, so two pieces with one name would count as one.
            if (piece.GameObject.GetComponent<SpriteRenderer>()!.Color.A > 0)
                d[piece.GameObject.Name] = new Vector2(piece.Position.X, piece.Position.Y);
        }
        return d;
    }
}
