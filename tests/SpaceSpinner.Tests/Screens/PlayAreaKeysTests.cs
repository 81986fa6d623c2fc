/*
 * Starts a round under the keyboard method, puts the focus on one named control and taps the right
 * arrow, then reads the spinner's push count. With the play area focused the tap must count as one
 * push. With a design button focused it must move the focus one along the strip instead, and the
 * left arrow must bring it back without a push.
 */
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Screens;

/// <summary>Who gets the sideways arrows in a round: the play while the play area has the focus, the focus anywhere else.</summary>
public class PlayAreaKeysTests
{
    private static string? FocusedName(GameFixture game) => game.Runtime.Ui.Focused?.GameObject.Name;

    [Theory]
    [InlineData("PlayArea", true)]
    [InlineData("Design0", false)]
    [InlineData("Design4", false)]
    [InlineData("PauseButton", false)]
    public void UnderTheKeyboardMethodTheArrowsPushOnlyWhileThePlayAreaHasTheFocus(string focused, bool pushes)
    {
        using var game = new GameFixture().Start();
        Managers.Input.inputType = InputMethod.KeyboardInput;
        NewGameReady(game);
        var spinner = Managers.Game.FidgetSpinner;
        game.Runtime.Ui.Focus(game.Button(focused));
        game.Host.Step();
        game.Host.Tap(Keys.Right);
        game.Host.Run(0.2);
        Assert.Equal(pushes ? 1 : 0, spinner.spinCount);
        if (focused.StartsWith("Design", StringComparison.Ordinal))
        {
            // Along the strip instead, and back.
            int n = focused[^1] - '0';
            // The last character gives the index, so "Design4" expects "Design5"; a case on the
            // strip's last button would have no neighbour to move to.
            Assert.Equal("Design" + (n + 1), FocusedName(game));
            game.Host.Tap(Keys.Left);
            Assert.Equal(focused, FocusedName(game));
            Assert.Equal(0, spinner.spinCount);
            Assert.Equal(Spinner.SpinState.Idle, spinner.spinState);
        }
    }
}
