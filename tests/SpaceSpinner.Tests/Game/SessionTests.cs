using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using Xunit;

namespace SpaceSpinner.Tests.Game;

/// <summary>Each game keeps its own state, and a game over writes the preference file once.</summary>
public class SessionTests
{
    [Fact]
    public void TwoGamesInOneThreadKeepTheirCoinsRegistriesAndEventsApart()
    {
        using var a = new GameFixture().Start();
        using var b = new GameFixture().Start();
        var registryOfB = Managers.Game;

        // Game a pays a round; b, made after it on the same thread, sees none of it.
        a.Host.Step();
        Assert.NotSame(registryOfB, Managers.Game);
        FrameSteps.ToGameOverPopup(a, figure: 321);
        Assert.Equal(321, a.Session.Ledger.Balance);
        Assert.Contains("app:GameOverState", a.Session.Analytics.Recent.Select(e => e.Name));

        b.Host.Step();
        Assert.Same(registryOfB, Managers.Game);
        Assert.Equal(0, UserPrefs.CoinCount);
        Assert.Equal(0, b.Session.Ledger.Balance);
        Assert.DoesNotContain("app:GameOverState", b.Session.Analytics.Recent.Select(e => e.Name));
        Assert.Equal(0, b.Session.Records.RoundsPlayed);
        Assert.Equal(1, a.Session.Records.RoundsPlayed);
        Assert.Equal("321", FramePrefsTests.TextEntries(a.PrefsPath)["CoinCount"]);
        Assert.NotEqual("321", FramePrefsTests.TextEntries(b.PrefsPath).GetValueOrDefault("CoinCount"));
    }

    [Fact]
    public void AGameOverWritesThePaidCoinsOnceAndHidingTheScreensWritesNothingNew()
    {
        using var game = new GameFixture().Start();
        int writes = game.Session.Values.FileWrites;
        FrameSteps.ToPlay(game);
        int beforeOver = game.Session.Values.FileWrites;
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = 150;
        Managers.Game.SetState(typeof(GameOverState));
        game.Host.Step();
        // The payment reaches the disk at once.
        Assert.Equal(beforeOver + 1, game.Session.Values.FileWrites);
        Assert.Equal("150", FramePrefsTests.TextEntries(game.PrefsPath)["CoinCount"]);

        // Three seconds on, the screens hide (a save the game asks for) with nothing new to write.
        game.Host.Run(3.2);
        Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal(beforeOver + 1, game.Session.Values.FileWrites);
        Assert.True(beforeOver >= writes);

        // Something new is written.
        UserPrefs.CoinCount = 151;
        UserPrefs.Save();
        Assert.Equal(beforeOver + 2, game.Session.Values.FileWrites);
    }
}
