using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Screens;
using Xunit;

namespace SpaceSpinner.Tests.Ads;

/// <summary>While a full-screen advert is up, the game below gets no pointer and no key.</summary>
public class AdOverlayInputTests
{
    private static AdsGame GameOverUnderAnInterstitial()
    {
        var game = new AdsGame();
        game.Host.Run(1);
        game.PlayFromMenu();
        game.EndRound();
        game.Host.Run(3);
        Assert.NotNull(game.Root("AdInterstitial"));
        Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());
        game.Host.Run(0.6); // the popup's banner loads
        Assert.Equal("app:BannerAdLoaded", Analytics.RecentNames()[^1]);
        Analytics.ClearRecent();
        return game;
    }

    [Theory]
    [InlineData(Keys.Enter)]
    [InlineData(Keys.Escape)]
    public void PointerAndKeysStayWithTheAdvertUntilItCloses(Keys closeKey)
    {
        using var game = GameOverUnderAnInterstitial();

        // Before the close button shows: a click on the popup's button, the back key, Tab and Enter do nothing.
        game.PressAt("RetryButton");
        game.PressAt("HomeButton");
        game.Host.Tap(Keys.Escape);
        game.Host.Tap(Keys.Tab);
        game.Host.Tap(Keys.Enter);
        Assert.Empty(Analytics.RecentNames());
        Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());
        Assert.IsType<GameOverState>(Managers.Game.State);
        Assert.NotNull(game.Root("AdInterstitial"));

        game.Host.Run(2);
        var close = game.Fixture.Button("AdCloseButton");
        Assert.Same(close, game.Fixture.Runtime.Ui.Focused);
        game.Host.Tap(Keys.Tab); // the only control: focus stays on it
        Assert.Same(close, game.Fixture.Runtime.Ui.Focused);
        game.Host.Tap(closeKey);
        game.Host.Step();
        Assert.Null(game.Root("AdInterstitial"));
        Assert.Equal(["app:InterstitialAdClosed", "app:InterstitialLoadRequest"], Analytics.RecentNames());
        // The key that closed the advert did not reach the popup.
        Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());

        // With the advert gone the back key works on the popup again.
        game.Host.Tap(Keys.Escape);
        Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.Contains("app:InGameRetryBannerDestroy", Analytics.RecentNames());
        Assert.DoesNotContain("app:InGameHome", Analytics.RecentNames());
    }

    [Fact]
    public void TheBannerTakesTapsOnItselfOnly()
    {
        using var game = new AdsGame();
        game.Host.Run(1);
        Analytics.ClearRecent();
        game.PressAt("AdBannerStrip");
        game.Host.Step();
        Assert.Equal(["app:BannerAdOpened", "app:BannerAdClosed"], Analytics.RecentNames());
        Assert.Contains("HandleAdOpened event received", game.Lines);
        Assert.Contains("HandleAdClosed event received", game.Lines);
        // The menu below still takes its own buttons.
        game.Fixture.Click("NewGameButton");
        Assert.IsType<KickOffState>(Managers.Game.State);
    }
}
