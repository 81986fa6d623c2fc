using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The pushes beside the swipe: the charge's caption, and a tap that lands on the interface.</summary>
public class PushControlRulesTests
{
    // The caption points the way of the push: the left arrow for a push to the left (counter-clockwise).
    [Theory]
    [InlineData(Keys.Left, 0.17, "\u2190 Charging")]
    [InlineData(Keys.Left, 1.2, "\u2190 Full power!")]
    [InlineData(Keys.D, 0.17, "Charging \u2192")]
    [InlineData(Keys.D, 1.2, "Full power! \u2192")]
    public void TheChargesCaptionSaysHowFullItIsAndPointsTheWayOfThePush(Keys key, double held, string caption)
    {
        using var game = PushControlsTests.WithStoredInput(0);
        NewGameReady(game);
        game.Host.HoldKeys(key);
        game.Host.Run(held);
        Assert.Equal(caption, game.FindIn("ChargeCaption")!.GetComponent<UiText>()!.Text);
        game.Host.ReleaseKeys(key);
        game.Host.Step();
        Assert.Equal(1, Fidget.spinCount);
    }

    [Fact]
    public void UnderTapsATapThatLandsOnTheInterfacePushesNothing()
    {
        using var game = PushControlsTests.WithStoredInput(2);
        NewGameReady(game);
        // A picture of the screen's interface, with no button, above the bottom band.
        var onInterface = new Vector2(540, 1590);
        game.Host.PointerTo(onInterface);
        game.Host.Step();
        Assert.True(game.Runtime.Ui.PointerOverInterface);
        Assert.Null(game.Runtime.Ui.Hovered);

        game.Host.ClickAt(onInterface);
        game.Host.Step(2);
        Assert.Equal(0, Fidget.spinCount);
        Assert.Equal(Spinner.SpinState.Idle, Fidget.spinState);
    }
}
