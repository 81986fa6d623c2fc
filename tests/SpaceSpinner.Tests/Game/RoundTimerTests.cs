using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The in-game screen's round timer: game time only, and the tick asked for around 80 % of the bar.</summary>
public class RoundTimerTests
{
    private static SoundSource Tick => Ui.fillBar.GameObject.GetComponent<SoundSource>()!;

    [Theory]
    [InlineData(PopUp.PopupState.PAUSE)]
    [InlineData(PopUp.PopupState.QUIT)]
    public void TheTimerStandsStillWhileAPopupIsOpenAndRunsOutInGameTime(PopUp.PopupState state)
    {
        using var game = new GameFixture().Start();
        NewGamePlaying(game);
        PushClockwise(game, 300);
        double pushed = game.Host.Time;
        game.Host.Run(1);
        float left = Ui.TimeLeft;
        float fill = Ui.fillBar.FillAmount;
        Assert.InRange(left, 8.5f, 9.5f);

        if (state == PopUp.PopupState.PAUSE)
            Ui.Pause();
        else
            Managers.UI.popup.SetPopupState(state);
        game.Host.Run(3);
        Assert.Equal(left, Ui.TimeLeft);
        Assert.Equal(fill, Ui.fillBar.FillAmount);
        Assert.NotEqual(Spinner.SpinState.Stop, Fidget.spinState);

        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
        Assert.True(game.Host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 10));
        // 10 s of game time after the push (the 3 s under the popup were none).
        Assert.InRange(game.Host.Time - pushed, 10 - 1 / 32.0, 10 + 1 / 32.0);
    }

    [Fact]
    public void TheTickIsAskedForFromEightAndAHalfDownToSevenAndAHalfSecondsLeft()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        PushClockwise(game, 300);
        // Each frame the tick is found playing is a frame that asked for it: stopped at once, it is asked for again the next.
        var asked = new List<float>();
        while (Ui.TimeLeft > 6f)
        {
            game.Host.Step();
            if (Tick.IsPlaying)
            {
                asked.Add(Ui.TimeLeft);
                Tick.Stop();
            }
        }
        // The time left moves on a grid of 1/64 s: 8.5 leaves a fill of 0.85, 8.5 tenths, which rounds
        // to 8 (halves go to the even neighbour), and 7.5 leaves 7.5 tenths, which rounds to 8 as well.
        var expected = Enumerable.Range(0, 65).Select(k => 8.5f - k / 64f).ToList();
        Assert.Equal(expected, asked);
    }
}
