/*
 * Plays rounds in the headless host and samples the background light after each frame to check
 * when its bursts start, how they are timed and when they stop. Watch turns the samples into a
 * list of switches, which the tests group into flashes and bursts or expect to be empty, and
 * LightSounds counts the sounds that go with them. Frame has to equal the fixture's default frame
 * time, since both the frame budget and the tolerances are worked out from it.
 */
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The background light's bursts during a round.</summary>
public class LightShowTests
{
    private const double Frame = 1 / 64.0;

    /// <summary>Steps until <paramref name="until"/> holds (at most <paramref name="max"/> s of frames), noting each switch of the light: (time, on).</summary>
    private static List<(double Time, bool On)> Watch(GameFixture game, Func<bool> until, double max)
    {
        var switches = new List<(double, bool)>();
        // Starts from the light's present state, so only changes are noted: a light already on
        // gives an off switch first.
        bool on = Ui.BGLight.ActiveSelf;
        // Counted in frames: game time stands still while a popup is open.
        for (int frames = (int)(max / Frame); frames > 0 && !until(); frames--)
        {
            game.Host.Step();
            bool now = Ui.BGLight.ActiveSelf;
            if (now != on)
                switches.Add((game.Host.Time, now));
            on = now;
        }
        return switches;
    }

    private static int LightSounds(GameFixture game)
    {
        // The light has a list of clips, so a played sound counts if it matches any of their
        // names.
        var names = GameAssets.Shared.Sounds.BGLight.Select(c => c.Name).ToHashSet();
        return game.Runtime.Audio.Played.Count(p => names.Contains(p.Clip));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void BurstsOfThreeFlashesRepeatUntilTheRoundEnds(int sound)
    {
        using var game = new GameFixture().Start();
        UserPrefs.isSound = sound;
        NewGamePlaying(game);
        double shown = game.Host.Time;
        PushClockwise(game);
        var switches = Watch(game, () => Managers.Game.State is GameOverState, 40);
        Assert.IsType<GameOverState>(Managers.Game.State);
        // Nothing more after the round: the light stays off.
        switches.AddRange(Watch(game, () => false, 6));
        Assert.False(Ui.BGLight.ActiveSelf);

        // The light starts and ends dark, so switches come in on/off pairs; an odd count would
        // mean a flash left unfinished.
        Assert.Equal(0, switches.Count % 2);
        var flashes = new List<(double On, double Off)>();
        for (int i = 0; i < switches.Count; i += 2)
        {
            Assert.True(switches[i].On && !switches[i + 1].On);
            flashes.Add((switches[i].Time, switches[i + 1].Time));
        }
        Assert.Equal(0, flashes.Count % 3);
        int bursts = flashes.Count / 3;
        Assert.InRange(bursts, 2, 6);
        // The first flash is timed from the start of play, not from the push.
        Assert.InRange(flashes[0].On - shown, 1.0, 1.0 + 2 * Frame);
        var starts = new List<double>();
        for (int b = 0; b < bursts; b++)
        {
            starts.Add(flashes[3 * b].On);
            for (int k = 0; k < 3; k++)
            {
                var f = flashes[3 * b + k];
                Assert.InRange(f.Off - f.On, 0.05 - 1e-6, 0.05 + Frame + 1e-6);
                if (k > 0)
                    Assert.InRange(f.On - flashes[3 * b + k - 1].Off, 0.03 - 1e-6, 0.03 + Frame + 1e-6);
            }
        }
        for (int b = 1; b < bursts; b++)
        {
            double gap = starts[b] - starts[b - 1];
            // A burst lasts 3 × 0.05 + 2 × 0.03 = 0.21 s, and its six waits, pause included, can
            // each overrun by up to a frame. Taking off half of that, three frames, centres the
            // error before rounding: a gap of 2.25 s leaves about 1.99, so the pause is 2.
            double whole = Math.Round(gap - 0.21 - 3 * Frame);
            Assert.Contains(whole, new[] { 2.0, 3.0, 4.0 });
            Assert.InRange(gap - whole, 0.21 - 1e-6, 0.21 + 6 * Frame + 1e-6);
        }
        // One light sound a burst, on the effects source (muted when the sound is off).
        Assert.Equal(bursts, LightSounds(game));
    }

    [Fact]
    public void NoShowWhenTheFirstPushComesLate()
    {
        using var game = new GameFixture().Start();
        NewGamePlaying(game);
        // Passes the one-second mark at which the first flash would come, so the push arrives too
        // late for it.
        game.Host.Run(1.2);
        PushClockwise(game);
        Assert.True(Managers.Game.isGameActive);
        var switches = Watch(game, () => Managers.Game.State is GameOverState, 40);
        Assert.Empty(switches);
        Assert.Equal(0, LightSounds(game));
    }

    [Fact]
    public void HidingTheScreenMidBurstSwitchesTheLightOff()
    {
        using var game = new GameFixture().Start();
        NewGamePlaying(game);
        PushClockwise(game);
        Assert.True(game.Host.RunUntil(() => Ui.BGLight.ActiveSelf, 2));
        game.Click("GameBackButton");
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.False(Ui.BGLight.ActiveSelf);
        // Six seconds outlast the longest pause of 4 s, so a burst still pending would show up
        // here.
        Assert.Empty(Watch(game, () => false, 6));

        // The next round's show follows its own first push.
        NewGamePlaying(game);
        game.Host.Run(1.2);
        Assert.Empty(Watch(game, () => false, 2));
    }
}
