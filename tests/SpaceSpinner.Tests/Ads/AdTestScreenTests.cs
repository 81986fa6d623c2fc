/*
 * Drives the advert test screen through its buttons in a running game and reads the result back
 * from the panel. xUnit builds a new instance for each test case, so the constructor shortens the
 * advert delays, loads the scene and steps it, and Dispose ends that game. A test presses a
 * button, runs the host past the relevant delay, then compares the callback list, the status text,
 * the network's settings or the lines drawn. The callback list grows through a test, so later
 * checks slice off the entries already verified.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Ads;

/// <summary>The advert test screen driven by its buttons, as a developer presses them, over our own network.</summary>
public sealed class AdTestScreenTests : IDisposable
{
    private readonly GameFixture _game = new();

    public AdTestScreenTests()
    {
        // The waits in the tests rest on these values: a run of 0.6 s outlasts the 0.5 s load, and
        // 1.2 s outlasts the 1 s video. Raising a delay here means raising those waits too.
        AdService.LoadDelay = 0.5f;
        AdService.InterstitialCloseDelay = 0.5f;
        AdService.VideoLength = 1f;
        _game.Runtime.LoadScene(AdTestScene.Register(_game.Runtime));
        _game.Host.Step(2);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Searched for again at each access. First throws when no live root carries the panel, so the
    /// scene must be up before a test reads this.
    /// </summary>
    private AdTestPanel Panel => _game.Runtime.LiveRoots().Select(r => r.GetComponent<AdTestPanel>()).First(p => p != null)!;

    /// <summary>
    /// Leaves out the time of each entry, so the comparisons check order and wording but not
    /// timing.
    /// </summary>
    private List<string> Listed() => Panel.Entries.Select(e => $"{e.Advert}: {e.Event}").ToList();

    /// <summary>What the list shows on the screen now, top to bottom, without the empty lines.</summary>
    private List<string> OnScreen() => Panel.ListLines.Select(l => l.Text).Where(t => t.Length > 0).ToList();

    private void Press(string button) => _game.Click(button);

    private void CloseAdvert() => Press("AdCloseButton");

    [Fact]
    public void EveryButtonReachesTheNetworkAndEachCallbackIsListedWithItsTime()
    {
        Press("AdTestBannerLoad");
        _game.Host.Run(0.6);
        Assert.Equal(["banner: loaded"], Listed());
        Assert.True(_game.FindIn("AdBannerStrip")!.ActiveInHierarchy);

        Press("AdTestBannerHide");
        // Hiding and showing add nothing to the list: the check after the tap still finds "loaded"
        // followed directly by "opening".
        Assert.Null(_game.Runtime.Find("AdBannerStrip"));
        Assert.Equal("banner: hidden", Panel.Status);
        Press("AdTestBannerShow");
        Assert.NotNull(_game.Runtime.Find("AdBannerStrip"));
        // A tap on the banner opens it; the stand-in has no page, so it closes at once.
        Press("AdBannerStrip");
        _game.Host.Step(2);
        Assert.Equal(["banner: loaded", "banner: opening", "banner: closed"], Listed());

        Press("AdTestInterstitialShow");
        // A refused show changes only the status. The slice below starts with "loaded", which
        // proves that no entry was added here.
        Assert.Equal("interstitial: not ready yet", Panel.Status);
        Press("AdTestInterstitialLoad");
        _game.Host.Run(0.6);
        Press("AdTestInterstitialShow");
        _game.Host.Run(0.6);
        CloseAdvert();
        // The three banner entries hold indexes 0 to 2, so the interstitial's begin at 3 and the
        // video's at 6.
        Assert.Equal(["interstitial: loaded", "interstitial: opening", "interstitial: closed"], Listed()[3..]);

        Press("AdTestVideoLoad");
        _game.Host.Run(0.6);
        Press("AdTestVideoShow");
        _game.Host.Run(1.2);
        CloseAdvert();
        Assert.Equal(
            ["rewarded video: loaded", "rewarded video: opening", "rewarded video: started", "rewarded video: rewarded 10 coins", "rewarded video: closed"],
            Listed()[6..]);

        // Times are the screen's real time and never go back.
        var times = Panel.Entries.Select(e => e.Time).ToList();
        // Order gives a sorted copy, so equality means that the times never fall; equal neighbours
        // are allowed.
        Assert.Equal(times.Order(), times);
        Assert.InRange(times[0], 0.45, 1.0);
        Assert.Matches(@"^ *\d+\.\d\d s  banner: loaded$", Panel.Entries[0].ToString());
        // The screen only lists: no coins paid, no analytics sent, nothing stored.
        Assert.Equal(0, UserPrefs.CoinCount);
        // The ad manager's own handlers log lines starting with "Handle", so their absence shows
        // that this screen's callbacks bypass them.
        Assert.DoesNotContain(_game.Logs.Lines, l => l.StartsWith("Handle", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFillRateSwitchStepsTheNetworkAndFailuresAreListedWithTheirMessage()
    {
        Assert.Equal(1.0, AdService.FillRate);
        Press("AdTestFillRate");
        Assert.Equal(0.5, AdService.FillRate);
        Press("AdTestFillRate");
        Assert.Equal(0.0, AdService.FillRate);
        Assert.Contains(_game.Host.Texts(), t => t == "Fill rate 0 %");

        // Both loads are pending together, and the list shows their failures in the order of the
        // requests.
        Press("AdTestInterstitialLoad");
        Press("AdTestVideoLoad");
        _game.Host.Run(0.6);
        Assert.Equal(["interstitial: failed to load: No fill", "rewarded video: failed to load: No fill"], Listed());
        Press("AdTestVideoShow");
        Assert.Equal("rewarded video: not ready yet", Panel.Status);

        // The third press wraps round: 1, 0.5, 0 and back to 1.
        Press("AdTestFillRate");
        Assert.Equal(1.0, AdService.FillRate);
    }

    [Fact]
    public void DestroyFreesTheInterstitialAndALoadReplacesTheBanner()
    {
        Press("AdTestInterstitialLoad");
        _game.Host.Run(0.6);
        Press("AdTestInterstitialHide");
        // The panel keeps its reference to the destroyed interstitial, so a show must be refused
        // although the object is still there.
        Assert.True(Panel.Interstitial!.IsDestroyed);
        Press("AdTestInterstitialShow");
        Assert.Equal("interstitial: not ready yet", Panel.Status);

        Press("AdTestBannerLoad");
        _game.Host.Run(0.6);
        // Kept aside because the next load puts a new banner in the panel.
        var first = Panel.Banner!;
        Press("AdTestBannerLoad");
        _game.Host.Run(0.6);
        Assert.True(first.IsDestroyed);
        Assert.Single(_game.Runtime.LiveRoots(), r => r.Name == "AdBanner");
    }

    [Fact]
    public void TheListFollowsNewCallbacksAndScrollsBackThroughOldOnes()
    {
        // Each banner load is one callback: more than the screen holds.
        for (int i = 0; i < AdTestScene.ListLength + 3; i++)
        {
            Press("AdTestBannerLoad");
            // Just over the 0.5 s load delay, so the callback arrives before the next press
            // replaces the banner; a shorter run would leave the count short.
            _game.Host.Run(0.55);
        }
        int count = Panel.Entries.Count;
        Assert.Equal(AdTestScene.ListLength + 3, count);
        Assert.Equal(Panel.Entries[^1].ToString(), OnScreen()[^1]);
        Assert.Equal(AdTestScene.ListLength, OnScreen().Count);

        Press("AdTestScrollUp");
        Press("AdTestScrollUp");
        Assert.Equal(Panel.Entries[^3].ToString(), OnScreen()[^1]);
        // A new callback does not move a list being read.
        Press("AdTestBannerLoad");
        _game.Host.Run(0.55);
        // The same entry as before the load: it was third from the end, and the new callback makes
        // it fourth.
        Assert.Equal(Panel.Entries[^4].ToString(), OnScreen()[^1]);

        // The window can move only four lines over ListLength + 4 entries, so most of the 30
        // presses check that scrolling stops at the first entry, and below at the last.
        for (int i = 0; i < 30; i++)
            Press("AdTestScrollUp");
        Assert.Equal(Panel.Entries[0].ToString(), OnScreen()[0]);
        for (int i = 0; i < 30; i++)
            Press("AdTestScrollDown");
        Assert.Equal(Panel.Entries[^1].ToString(), OnScreen()[^1]);
    }

    [Theory]
    [InlineData(false, "live build: the game's own units")]
    [InlineData(true, "test build: the network's sample units")]
    public void TheIdsShownAreTheOnesTheBuildConstantsChoose(bool testBuild, string firstLine)
    {
        Constants.isTestBuild = testBuild;
        var lines = AdTestPanel.IdsDescription().Split('\n');
        Assert.Equal(firstLine, lines[0]);
        Assert.Equal($"banner {Constants.BANNER_AD_ID}", lines[2]);
        Assert.Equal($"rewarded {Constants.REWARDED_AD_ID}", lines[4]);
        // The screen's own label was filled at its start, from the constants then in force.
        Assert.StartsWith("live build", _game.FindIn("AdTestIds")!.GetComponent<UiText>()!.Text, StringComparison.Ordinal);
    }
}
