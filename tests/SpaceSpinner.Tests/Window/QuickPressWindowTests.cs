using Xunit;
using static SpaceSpinner.Tests.Window.GameFlowSteps;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// In the real window, a click or a key that goes down and up again faster than a frame (xdotool
/// sends both at once, well inside one frame) still presses: the main menu's new-game button starts
/// the countdown either way.
/// </summary>
[Trait("Category", "Window")]
public sealed class QuickPressWindowTests
{
    [Theory]
    [InlineData("click")]
    [InlineData("key")]
    public void ANewGameByAPressShorterThanAFrameStartsTheCountdown(string by)
    {
        using var game = GameWindow.Start();
        game.WaitForMenu();
        game.Focus();
        game.WaitFrames(3);
        int before = game.LogLines().Count(l => l == KickOffActive);
        if (by == "click")
            game.SendNow([.. game.PointerOver(NewGame), "click", "1"]);
        else
            game.SendNow("key", "Return"); // the menu starts on its new-game button
        game.WaitForNew(KickOffActive, before, TimeSpan.FromSeconds(20));
        // One press, one countdown: the press was not seen twice.
        game.WaitFrames(10);
        Assert.Equal(before + 1, game.LogLines().Count(l => l == KickOffActive));
    }
}
