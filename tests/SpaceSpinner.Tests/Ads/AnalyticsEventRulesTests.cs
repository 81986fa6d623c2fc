/*
 * Checks the order of analytics events against the calls they name, and that certain actions send
 * no event of their own. A recorder stands in for the analytics service and notes, at the moment
 * of sending, which banner the manager holds and how many links have been opened. Comparing that
 * note with the state before the action tells whether the named call had already been made. The
 * second test instead replays short scripts of steps and compares the complete list of recent
 * events.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Ads;

/// <summary>When the named analytics events are sent around the calls they name, and the actions that send none of their own.</summary>
public class AnalyticsEventRulesTests
{
    /// <summary>What the event is sent before or after.</summary>
    public enum Call
    {
        /// <summary>The screen's or popup's banner request.</summary>
        BannerRequest,

        /// <summary>The removal of the main menu's banner.</summary>
        BannerRemoval,

        /// <summary>The opening of the store page.</summary>
        StorePage,
    }

    /// <summary>What the game looked like when an event was sent.</summary>
    private sealed record Moment(string Name, object? Banner, bool BannerRemoved, int Links);

    /// <summary>Notes the moment of every event sent.</summary>
    private sealed class MomentRecorder(Func<string, Moment> look) : IAnalyticsService
    {
        public List<Moment> Sent { get; } = [];

        /// <summary>
        /// The look is taken inside Send, while the game's code is still between the event and its
        /// call. Taken any later, it would show both as done and the order would be lost.
        /// </summary>
        public void Send(string name, IReadOnlyDictionary<string, object?>? parameters = null) => Sent.Add(look(name));
    }

    private sealed class CountingOpener : ILinkOpener
    {
        public int Opened { get; private set; }

        public bool Open(string url)
        {
            // Only counts, so no page is opened, and returning true lets the caller go on as after
            // a success.
            Opened++;
            return true;
        }
    }

    /// <summary>Each row: from where, the action, its event, the call it names, and whether that call has been made when the event is sent.</summary>
    public static TheoryData<string, string, Call, bool> Moments => new()
    {
        { "play", "app:MainMenuBannerRequest", Call.BannerRequest, true },
        { "gameover", "app:InGameRetryBannerRequest", Call.BannerRequest, true },
        { "pause", "app:InGamePauseBannerRequest", Call.BannerRequest, false },
        { "coins", "app:InGameWatchVideoBannerRequest", Call.BannerRequest, false },
        { "rate", "app:MainMenuRateUs", Call.StorePage, false },
        { "pauserate", "app:InGamePauseRateUs", Call.StorePage, false },
        { "newgame", "app:MainMenuNewGame", Call.BannerRemoval, false },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void EachEventIsSentOnTheRightSideOfTheCallItNames(string action, string name, Call call, bool madeFirst)
    {
        using var game = new GameFixture();
        var opener = new CountingOpener();
        game.Session.Links = opener;
        var recorder = new MomentRecorder(n =>
        {
            // An event may be sent while there is no manager or banner; the note then holds a null
            // banner that counts as not removed.
            var banner = Singleton<AdsManager>.CachedInstance?.bannerView;
            return new Moment(n, banner, banner?.IsDestroyed ?? false, opener.Opened);
        });
        game.Session.Analytics.Service = recorder;
        game.Start();
        game.Host.Run(1);
        // The rate and new-game buttons are pressed on the main menu; the other actions start from
        // a game in play.
        if (action is not ("rate" or "newgame"))
            FrameSteps.ToPlay(game);
        // The pause popup makes a banner request of its own, so it is opened before the state to
        // compare with is taken.
        if (action == "pauserate")
            game.Click("PauseButton");
        var banner = AdsManager.Instance.bannerView;
        int links = opener.Opened;
        // Clears what the start and the preparation sent. Otherwise the menu's first banner
        // request would count beside the one that "play" causes, and Single would fail.
        recorder.Sent.Clear();

        switch (action)
        {
            case "play":
                game.Click("GameBackButton");
                break;
            case "gameover":
                Managers.Game.SetState(typeof(GameOverState));
                // The game-over popup makes its banner request some time after the state change,
                // so the round needs time to reach it.
                game.Host.Run(3);
                break;
            case "pause":
                game.Click("PauseButton");
                break;
            case "coins":
                game.Click("GetCoinsButton");
                break;
            case "rate":
                game.Click("RateButton");
                break;
            case "pauserate":
                game.Click("PauseRateButton");
                break;
            case "newgame":
                game.Click("NewGameButton");
                break;
        }

        var at = Assert.Single(recorder.Sent, m => m.Name == name);
        // A request puts a new object in bannerView, so a changed reference means it was made; a
        // removal keeps the object and marks it destroyed; a store page raises the count. For
        // "pause" the event still sees the old banner while the manager now holds a new one,
        // giving false and true.
        var now = AdsManager.Instance.bannerView;
        (bool atEvent, bool afterwards) = call switch
        {
            Call.BannerRequest => (!ReferenceEquals(at.Banner, banner), !ReferenceEquals(now, banner)),
            Call.BannerRemoval => (at.BannerRemoved, banner!.IsDestroyed),
            _ => (at.Links > links, opener.Opened > links),
        };
        // Without this check, a row that expects false would also pass when the action never made
        // the call at all.
        Assert.True(afterwards, $"the action made no {call}");
        Assert.Equal(madeFirst, atEvent);
    }

    /// <summary>Actions that report nothing of their own (the main menu's hiding reports its own event).</summary>
    public static TheoryData<string, string[]> Silent => new()
    {
        { "back back", [] },
        { "back no", [] },
        { "continue", ["app:MainMenuBannerDestroy"] },
        { "sound sound", [] },
        { "settings settingsback", [] },
        { "credits creditsback", [] },
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void TheQuitPopupContinueTheSoundSwitchAndThePanelsSendNoEventOfTheirOwn(string steps, string[] expected)
    {
        // A network that answers nothing, so no advert reports anything meanwhile.
        using var game = new GameFixture();
        game.Session.AdNetwork = new ScriptedAdNetwork();
        game.Start();
        game.Host.Run(1);
        // The start sends events too; from here only those caused by the steps remain.
        Analytics.ClearRecent();
        foreach (string step in steps.Split(' '))
        {
            // Each word of the row is one step, carried out in order; a new word needs its own
            // case here.
            switch (step)
            {
                case "back":
                    game.Host.Tap(Keys.Escape);
                    break;
                case "no":
                    game.Click("NoButton");
                    break;
                case "continue":
                    game.Click("ContinueButton");
                    break;
                case "sound":
                    game.Click("SoundButton");
                    break;
                case "settings":
                    game.Click("SettingsButton");
                    break;
                case "settingsback":
                    game.Click("SettingsBack");
                    break;
                case "credits":
                    game.Click("CreditsButton");
                    break;
                case "creditsback":
                    game.Click("CreditsBack");
                    break;
            }
            // Gives the popup or panel time to settle before the next step, and lets a late event
            // arrive before the lists are compared.
            game.Host.Run(0.5);
        }
        Assert.Equal(expected, Analytics.RecentNames());
    }
}
