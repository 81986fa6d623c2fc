/*
 * Takes a started game into play or on to the game-over popup, clicks that screen's button back to
 * the menu, and checks that the shared music source is playing near position zero.
 */
using SpaceSpinner.Flow;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;

namespace SpaceSpinner.Tests.Audio;

/// <summary>The menu's music: each return to the menu starts it again from its beginning.</summary>
public class MenuMusicTests
{
    [Theory]
    [InlineData("GameBackButton")]
    [InlineData("HomeButton")]
    public void ReturningToTheMenuStartsTheMusicAgainFromItsBeginning(string button)
    {
        using var game = new GameFixture().Start();
        var music = Managers.Audio.musicSource;
        if (button == "HomeButton")
            ToGameOverPopup(game);
        else
            ToPlay(game);
        Assert.True(music.IsPlaying);
        // The music must be well past its start here, or music that merely played on through the
        // click could pass the closing range check.
        Assert.True(music.Position > 4, $"the music is only {music.Position} s in");

        game.Click(button);
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.True(music.IsPlaying);
        Assert.Same(Managers.Audio.gameMusic, music.Clip);
        Assert.InRange(music.Position, 0, 2.5 / PerSecond);
    }
}
