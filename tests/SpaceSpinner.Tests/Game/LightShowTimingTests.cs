using SpaceSpinner.Flow;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Support;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The light show's waits: the pauses at both ends of their draw, the flashes' own lengths, and game time only.</summary>
public class LightShowTimingTests
{
    // Frames of 1/128 s tell a 0.05 s flash (7 frames) from a 0.06 s one (8), and a 0.03 s gap (4) from a 0.04 s one (6).
    private const double Frame = 1 / 128.0;

    /// <summary>The light's flashes as (on, off) times, over <paramref name="frames"/> frames.</summary>
    private static List<(double On, double Off)> Flashes(GameFixture game, int frames)
    {
        var flashes = new List<(double, double)>();
        double on = double.NaN;
        for (int i = 0; i < frames; i++)
        {
            game.Host.Step();
            bool lit = Ui.BGLight.ActiveSelf;
            if (lit && double.IsNaN(on))
                on = game.Host.Time;
            else if (!lit && !double.IsNaN(on))
            {
                flashes.Add((on, game.Host.Time));
                on = double.NaN;
            }
        }
        return flashes;
    }

    [Theory]
    [InlineData(false, 2.0)]
    [InlineData(true, 4.0)]
    public void BurstsArePausedByTheWholeSecondsAtBothEndsOfTheDrawAndFlashForTheirOwnLengths(bool high, double pause)
    {
        using var game = new GameFixture(frameTime: Frame).Start();
        Managers.Spawn.StopSpawning();
        NewGamePlaying(game);
        double started = game.Host.Time;
        PushClockwise(game, 300);
        Rng.Use(new EdgeRandom(high));

        // Three bursts, and not yet the fourth.
        var flashes = Flashes(game, (int)((1 + 3 * (0.21 + pause) - 0.3) / Frame));
        Assert.Equal(9, flashes.Count);
        Assert.InRange(flashes[0].On - started, 1.0, 1.0 + Frame);
        for (int i = 0; i < flashes.Count; i++)
        {
            Assert.InRange(flashes[i].Off - flashes[i].On, 0.05, 0.05 + Frame);
            if (i % 3 != 0)
                Assert.InRange(flashes[i].On - flashes[i - 1].Off, 0.03, 0.03 + Frame);
        }
        // From the start of one burst to the next: the burst's 0.21 s and the pause, each of the six waits ending on a frame.
        for (int b = 1; b < 3; b++)
            Assert.InRange(flashes[3 * b].On - flashes[3 * (b - 1)].On, 0.21 + pause, 0.21 + pause + 6 * Frame);
    }

    [Fact]
    public void UnderThePausePopupTheShowStandsStillAndGoesOnWhenItCloses()
    {
        using var game = new GameFixture().Start();
        NewGamePlaying(game);
        PushClockwise(game, 300);
        Assert.True(game.Host.RunUntil(() => Ui.BGLight.ActiveSelf, 2));

        Ui.Pause();
        for (int i = 0; i < 3 * FrameSteps.PerSecond; i++)
        {
            game.Host.Step();
            Assert.True(Ui.BGLight.ActiveSelf, $"the light went off {i} frames into the pause");
        }
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
        Assert.True(game.Host.RunUntil(() => !Ui.BGLight.ActiveSelf, 0.05 + 1 / 32.0));
        // The burst goes on: two more flashes follow.
        Assert.True(game.Host.RunUntil(() => Ui.BGLight.ActiveSelf, 0.03 + 1 / 32.0));
    }
}
