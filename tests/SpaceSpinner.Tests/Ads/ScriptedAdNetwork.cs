using SpaceSpinner.Platform;

namespace SpaceSpinner.Tests.Ads;

/// <summary>The events an advert of the network can raise.</summary>
public enum AdEvent
{
    Loaded,
    FailedToLoad,
    Opening,
    Started,
    Rewarded,
    Closed,
    LeavingApplication,
}

/// <summary>
/// An advertising network that answers nothing by itself: a test raises each event when it wants
/// it, and every call the ad manager makes on the network is written to the log ("network: ..."),
/// so the order of a handler's steps can be read from the log.
/// </summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public const string FailureMessage = "no fill here";

    public ScriptedVideo Video { get; } = new();
    public List<ScriptedUnit> Banners { get; } = [];
    public List<ScriptedUnit> Interstitials { get; } = [];

    public IRewardedVideoAd RewardedVideo => Video;

    public void Initialize(string appId) => Log.Info("network: initialise " + appId);

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => Make(Banners, "banner", unitId);

    public IInterstitialAd CreateInterstitial(string unitId) => Make(Interstitials, "interstitial", unitId);

    private static ScriptedUnit Make(List<ScriptedUnit> made, string kind, string unitId)
    {
        var unit = new ScriptedUnit($"{kind} {made.Count + 1}", unitId);
        made.Add(unit);
        Log.Info("network: new " + unit.Name);
        return unit;
    }
}

/// <summary>The five events every advert of <see cref="ScriptedAdNetwork"/> raises when told.</summary>
internal abstract class ScriptedAdvert : IAdEvents
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public virtual void Raise(AdEvent what)
    {
        switch (what)
        {
            case AdEvent.Loaded:
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.FailedToLoad:
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(ScriptedAdNetwork.FailureMessage));
                break;
            case AdEvent.Opening:
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.Closed:
                OnAdClosed?.Invoke(this, EventArgs.Empty);
                break;
            case AdEvent.LeavingApplication:
                OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, "this advert does not raise it");
        }
    }
}

/// <summary>A banner or interstitial of <see cref="ScriptedAdNetwork"/>.</summary>
internal sealed class ScriptedUnit(string name, string unitId) : ScriptedAdvert, IBannerView, IInterstitialAd
{
    public string Name { get; } = name;
    public string UnitId { get; } = unitId;
    public bool IsDestroyed { get; private set; }
    public bool IsShown => false;
    public bool IsShowing => false;

    public void LoadAd(AdRequest request) => Log.Info("network: load " + Name);

    public bool IsLoaded() => false;

    public void Show() => Log.Info("network: show " + Name);

    public void Destroy()
    {
        IsDestroyed = true;
        Log.Info("network: destroy " + Name);
    }
}

/// <summary>The rewarded video of <see cref="ScriptedAdNetwork"/>, which also raises started and rewarded.</summary>
internal sealed class ScriptedVideo : ScriptedAdvert, IRewardedVideoAd
{
    public static readonly Reward Paid = new("gems", 3);

    public string? UnitId { get; private set; }
    public bool IsShowing => false;

    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;

    public void LoadAd(AdRequest request, string unitId)
    {
        UnitId = unitId;
        Log.Info("network: load video " + unitId);
    }

    public bool IsLoaded() => false;

    public void Show() => Log.Info("network: show video");

    public override void Raise(AdEvent what)
    {
        if (what == AdEvent.Started)
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        else if (what == AdEvent.Rewarded)
            OnAdRewarded?.Invoke(this, Paid);
        else
            base.Raise(what);
    }
}
