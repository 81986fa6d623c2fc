using System.Globalization;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Ads;

/// <summary>
/// The advert test screen's behaviour, for the game's developers: loads, shows and hides a
/// banner, an interstitial and the rewarded video from the same advertising network the ad
/// manager uses (<see cref="AdsManager.Network"/>), with the same build identifiers and the
/// plain request, and lists every callback of the network as it arrives, with its time. It only
/// lists the callbacks: it pays no coins and reports no analytics events.
/// </summary>
public sealed class AdTestPanel : Behaviour
{
    /// <summary>The fill rates the switch steps through.</summary>
    public static readonly double[] FillRates = [1.0, 0.5, 0.0];

    private readonly List<Entry> _entries = [];
    private IRewardedVideoAd? _video;
    private GameObject? _bannerOnScreen;
    private double _now;
    private int _fillStep;

    /// <summary>One callback of the network: seconds since the screen opened, the advert and the event.</summary>
    public readonly record struct Entry(double Time, string Advert, string Event)
    {
        public override string ToString() =>
            $"{Time.ToString("0.00", CultureInfo.InvariantCulture),7} s  {Advert}: {Event}";
    }

    // Set by the scene.
    public UiText[] ListLines = [];
    public UiText? StatusText;
    public UiText? IdsText;
    public UiText? FillText;

    public IBannerView? Banner { get; private set; }
    public IInterstitialAd? Interstitial { get; private set; }

    /// <summary>Every callback so far, oldest first.</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>How many entries the list is scrolled back from the newest (0: it follows new ones).</summary>
    public int ScrollBack { get; private set; }

    /// <summary>What the last button did, or why it did nothing.</summary>
    public string Status { get; private set; } = "";

    /// <summary>The identifiers in use, as the build constants decide: test builds use the network's sample units.</summary>
    public static string IdsDescription() =>
        (Constants.isTestBuild ? "test build: the network's sample units" : "live build: the game's own units") + "\n" +
        $"app {Constants.APP_ID}\nbanner {Constants.BANNER_AD_ID}\ninterstitial {Constants.INTERSTITIAL_AD_ID}\nrewarded {Constants.REWARDED_AD_ID}";

    protected override void OnFirstFrame()
    {
        if (Constants.RemoveAds)
            Say("adverts are switched off in this build (RemoveAds): buttons still ask the network");
        AdsManager.Network.Initialize(Constants.APP_ID);
        _video = AdsManager.Network.RewardedVideo;
        Listen(_video, "rewarded video");
        _video.OnAdStarted += (_, _) => Add("rewarded video", "started");
        _video.OnAdRewarded += (_, r) => Add("rewarded video", $"rewarded {r.Amount.ToString(CultureInfo.InvariantCulture)} {r.Type}");
        FillRateStep(0);
        if (IdsText is not null)
            IdsText.Text = IdsDescription();
        Refresh();
    }

    protected override void OnFrame()
    {
        _now += Time.UnscaledDeltaTime;
    }

    // ----- banner -----

    /// <summary>A new banner at the top (the one before is destroyed first); the network shows it once it loads.</summary>
    public void LoadBanner()
    {
        Banner?.Destroy();
        _bannerOnScreen = null;
        var banner = AdsManager.Network.CreateBanner(Constants.BANNER_AD_ID, AdSize.SmartBanner, AdPosition.Top);
        Banner = banner;
        Listen(banner, "banner");
        banner.OnAdLoaded += (_, _) => _bannerOnScreen = ReferenceEquals(Banner, banner) ? World.Find("AdBanner") : _bannerOnScreen;
        banner.LoadAd(AdRequest.Plain());
        Say("banner: load asked");
    }

    /// <summary>Puts a loaded banner that was hidden back on the screen.</summary>
    public void ShowBanner()
    {
        // (A destroyed strip compares equal to null.)
        if (Banner is null || Banner.IsDestroyed || !Banner.IsShown || _bannerOnScreen == null)
        {
            Say("banner: none loaded to show");
            return;
        }
        _bannerOnScreen.SetActive(true);
        Say("banner: shown");
    }

    /// <summary>Takes the banner off the screen; it stays loaded for Show.</summary>
    public void HideBanner()
    {
        if (_bannerOnScreen == null || !_bannerOnScreen.ActiveSelf)
        {
            Say("banner: none on the screen to hide");
            return;
        }
        _bannerOnScreen.SetActive(false);
        Say("banner: hidden");
    }

    // ----- interstitial -----

    public void LoadInterstitial()
    {
        Interstitial?.Destroy();
        var ad = AdsManager.Network.CreateInterstitial(Constants.INTERSTITIAL_AD_ID);
        Interstitial = ad;
        Listen(ad, "interstitial");
        ad.LoadAd(AdRequest.Plain());
        Say("interstitial: load asked");
    }

    public void ShowInterstitial()
    {
        if (Interstitial is null || !Interstitial.IsLoaded())
        {
            Say("interstitial: not ready yet");
            return;
        }
        Interstitial.Show();
        Say("interstitial: shown");
    }

    /// <summary>Frees the loaded interstitial (one on the screen stays until its own Close).</summary>
    public void HideInterstitial()
    {
        if (Interstitial is null || Interstitial.IsDestroyed)
        {
            Say("interstitial: none to destroy");
            return;
        }
        Interstitial.Destroy();
        Say("interstitial: destroyed");
    }

    // ----- rewarded video -----

    public void LoadRewardedVideo()
    {
        _video!.LoadAd(AdRequest.Plain(), Constants.REWARDED_AD_ID);
        Say("rewarded video: load asked");
    }

    public void ShowRewardedVideo()
    {
        if (_video is null || !_video.IsLoaded())
        {
            Say("rewarded video: not ready yet");
            return;
        }
        _video.Show();
        Say("rewarded video: shown");
    }

    // ----- the network's fill rate and the list -----

    /// <summary>Steps the stand-in network's fill rate: 100 %, 50 %, 0 % and round again.</summary>
    public void NextFillRate() => FillRateStep(_fillStep + 1);

    public void ScrollUp() => ScrollTo(ScrollBack + 1);

    public void ScrollDown() => ScrollTo(ScrollBack - 1);

    private void FillRateStep(int step)
    {
        _fillStep = step % FillRates.Length;
        AdService.FillRate = FillRates[_fillStep];
        string text = $"Fill rate {AdService.FillRate * 100:0} %";
        if (FillText is not null)
            FillText.Text = text;
        if (step > 0)
            Say($"network: fill rate {AdService.FillRate * 100:0} %");
    }

    private void ScrollTo(int back)
    {
        ScrollBack = Math.Clamp(back, 0, Math.Max(0, _entries.Count - ListLines.Length));
        Refresh();
    }

    private void Listen(IAdEvents ad, string name)
    {
        ad.OnAdLoaded += (_, _) => Add(name, "loaded");
        ad.OnAdFailedToLoad += (_, e) => Add(name, "failed to load: " + e.Message);
        ad.OnAdOpening += (_, _) => Add(name, "opening");
        ad.OnAdClosed += (_, _) => Add(name, "closed");
        ad.OnAdLeavingApplication += (_, _) => Add(name, "leaving the application");
    }

    private void Add(string advert, string what)
    {
        var entry = new Entry(_now, advert, what);
        _entries.Add(entry);
        Log.Info("ad test: " + entry.ToString().Trim());
        // A list scrolled back stays on the lines being read.
        if (ScrollBack > 0)
            ScrollBack++;
        Refresh();
    }

    private void Say(string status)
    {
        Status = status;
        if (StatusText is not null)
            StatusText.Text = status;
    }

    private void Refresh()
    {
        int shown = ListLines.Length;
        int end = _entries.Count - ScrollBack;
        int start = Math.Max(0, end - shown);
        for (int i = 0; i < shown; i++)
        {
            int index = start + i;
            ListLines[i].Text = index < end ? _entries[index].ToString() : "";
        }
    }
}
