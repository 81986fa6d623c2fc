/*
 * Plays two rounds, one left by retry and one by home, and compares the complete list of analytics
 * events with the expected one. The list is put together from the launch sequence, the round-end
 * sequence used twice, and the few events of the buttons pressed between them. PlayRoundEnd drives
 * each round's end and checks coins, popup and advert on the way. The same names must come out of
 * the log file and out of the session's recent events.
 */
using System.Globalization;
using System.Text.Json;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using Xunit;

namespace SpaceSpinner.Tests.Ads;

/// <summary>Whole rounds with the adverts of the stand-in network, read back from the analytics file.</summary>
public class AdRoundTests
{
    private static readonly string[] Launch =
    [
        "app:Splash",
        "app:MainMenuBannerRequest",
        "app:RewardedVideoLoadRequest",
        "app:InterstitialLoadRequest",
        "app:BannerAdLoaded",
        "app:RewardedVideoAdLoaded",
        "app:InterstitialAdLoaded",
    ];

    /// <summary>
    /// The popup's banner is asked for and loads while the interstitial covers it. The next
    /// interstitial is asked for only after the old one has closed, which is how the second round
    /// has one ready.
    /// </summary>
    private static readonly string[] RoundEnd =
    [
        "app:GameOverState",
        "app:GameOverShowInterstitialAd",
        "app:InterstitialAdOpened",
        "app:InGameRetryBannerRequest",
        "app:BannerAdLoaded",
        "app:InterstitialAdClosed",
        "app:InterstitialLoadRequest",
        "app:InterstitialAdLoaded",
    ];

    [Fact]
    public void TwoRoundsReportTheirEventsInOrderToTheLogFile()
    {
        using var game = new AdsGame();
        game.Host.Run(1);
        game.PlayFromMenu();
        Assert.IsType<GamePlayState>(Managers.Game.State);
        PlayRoundEnd(game);
        game.Fixture.Click("RetryButton");
        game.Host.Run(4.2);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        PlayRoundEnd(game);
        game.Fixture.Click("HomeButton");
        game.Host.Run(1);
        Assert.IsType<MenuState>(Managers.Game.State);

        // The two ways out of the popup report in opposite order: retry destroys the banner and
        // then reports itself, home reports itself first. The whole run is 7 + 2 + 8 + 2 + 8 + 4 =
        // 31 events, and one more, one fewer or a swap fails the test.
        string[] expected =
        [
            .. Launch,
            "app:MainMenuNewGame",
            "app:MainMenuBannerDestroy",
            .. RoundEnd,
            "app:InGameRetryBannerDestroy",
            "app:InGameRetry",
            .. RoundEnd,
            "app:InGameHome",
            "app:InGameRetryBannerDestroy",
            "app:MainMenuBannerRequest",
            "app:BannerAdLoaded",
        ];
        var log = game.ReadLog();
        Assert.Equal(expected, log.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(expected, Analytics.RecentNames());

        // Every line: UTC time in ISO 8601, one session id for the run, the name, no parameters.
        string session = game.Service.SessionId;
        foreach (var e in log)
        {
            Assert.Equal(session, e.GetProperty("session").GetString());
            string time = e.GetProperty("time").GetString()!;
            Assert.EndsWith("Z", time);
            // These styles keep the parsed time in UTC. Without them Parse turns a time ending in
            // Z into local time, and the range check against UtcNow would fail on a machine in
            // another time zone.
            var parsed = DateTime.Parse(time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.InRange(parsed, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
            Assert.Equal(JsonValueKind.Object, e.GetProperty("params").ValueKind);
            Assert.Empty(e.GetProperty("params").EnumerateObject());
        }
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("ad network: the", StringComparison.Ordinal));
    }

    // The round ends, the interstitial covers the game-over popup, the player closes it after 2 s.
    private static void PlayRoundEnd(AdsGame game)
    {
        // Read afresh in each round, since the first round's 50 coins are still in the balance
        // when the second ends.
        int coins = UserPrefs.CoinCount;
        game.EndRound(50);
        Assert.Equal(coins + 50, UserPrefs.CoinCount);
        game.Host.Run(3);
        Assert.NotNull(game.Root("AdInterstitial"));
        Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(game.Fixture.FindIn("AdCloseButton")!.ActiveInHierarchy); // not before 2 s
        game.Host.Run(2.1); // real time: the popup's time scale of 0 does not hold the advert
        game.Fixture.Click("AdCloseButton");
        game.Host.Run(1);
        Assert.Null(game.Root("AdInterstitial"));
        Assert.Equal(PopUp.PopupState.GAMEOVER, Managers.UI.popup.GetCurrentPopupState());
    }
}
