/*
 * Drives one game from the menu through the kick-off into play, checking the state reached at each
 * stage.
 */
using SpaceSpinner.Flow;
using Xunit;

namespace SpaceSpinner.Tests.Game;

public class SmokeTests
{
    [Fact]
    public void GameStartsAtTheMenuAndPlaysARound()
    {
        using var game = new GameFixture().Start();
        Assert.Contains("<color=green>Menu State</color> OnActive", game.Logs.Lines);
        game.Click("NewGameButton");
        Assert.IsType<KickOffState>(Managers.Game.State);
        // Kick-off gives way to play by itself, within these 4.2 seconds.
        game.Host.Run(4.2);
        Assert.IsType<GamePlayState>(Managers.Game.State);
    }
}
