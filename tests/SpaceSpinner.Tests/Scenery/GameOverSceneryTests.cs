/*
 * Starts play in a full game, puts a spaceman copy into the world, then switches to game over and
 * checks for him on both sides of the 3 s mark.
 */
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>What game over takes out of the scenery: the spaceman, 3 s after it begins.</summary>
public class GameOverSceneryTests
{
    [Fact]
    public void ThreeSecondsIntoGameOverTheSpacemanIsGone()
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        World.Copy(Managers.Spawn.SpaceManObject);
        game.Host.Step();
        Assert.NotNull(World.FindAny<SpaceMan>());

        Managers.Game.SetState(typeof(GameOverState));
        // Stops just short of 3 s, so the three steps below carry the game across the mark.
        game.Host.Run(3 - 2.0 / PerSecond);
        Assert.NotNull(World.FindAny<SpaceMan>());
        game.Host.Step(3);
        Assert.Null(World.FindAny<SpaceMan>());
    }
}
