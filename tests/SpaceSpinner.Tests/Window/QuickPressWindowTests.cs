using System.Diagnostics;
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
    /// <summary>
    /// Quick clicks on the new-game button from the first frame on, through the splash giving way
    /// to the menu (the longest frames of a run: the game scene is made and its pictures uploaded):
    /// the first ones that land on the shown menu start the countdown.
    /// </summary>
    [Fact]
    public void QuickClicksThroughTheSplashGivingWayToTheMenuAreAnswered()
    {
        using var game = GameWindow.Start();
        var clock = Stopwatch.StartNew();
        int clicksOnMenu = 0;
        bool started = false;
        while (clock.Elapsed < Long && !started)
        {
            bool menuShown = game.LogLines().Contains(MenuActive);
            game.SendNow([.. game.PointerOver(NewGame), "click", "1"]);
            if (menuShown)
                clicksOnMenu++;
            game.WaitFrames(1);
            started = game.LogLines().Contains(KickOffActive);
        }
        Assert.True(started, $"the countdown never started; {clicksOnMenu} quick clicks went to the shown menu");
        // The log is read a frame or more behind the game (more on a loaded machine), so a few more
        // clicks go out after the one that was answered; a host that loses such clicks lets a hundred pass.
        Assert.True(clicksOnMenu <= 8, $"{clicksOnMenu} quick clicks on the shown menu before one was answered");
        game.WaitFrames(10);
        Assert.Single(game.LogLines(), l => l == KickOffActive);
    }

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
