/*
 * Loads a rewarded video through AdService and plays it through AdScreens, turning their callbacks
 * into events. Show needs a filled load and spends it, so showing again takes another LoadAd. A
 * load may fill during a showing, but waits until that one closes.
 */
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Platform;

/// <summary>The network's one rewarded-video object of a game.</summary>
public sealed class RewardedVideoAd : IRewardedVideoAd
{
    private int _loads;
    private bool _loaded;

    internal RewardedVideoAd()
    {
    }

    public bool IsShowing { get; private set; }

    /// <summary>The unit of the last load.</summary>
    public string? UnitId { get; private set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    // Declared by the network's interface; the stand-in never leaves the game, so it is never raised.
#pragma warning disable CS0067
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    public void LoadAd(AdRequest request, string unitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        UnitId = unitId;
        // Numbers this load so its check can tell whether it is still the latest: after a second
        // LoadAd, the first compares 1 with 2 and gets false.
        int load = ++_loads;
        _loaded = false;
        AdService.Load(unitId, () => load == _loads,
            () =>
            {
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded || IsShowing)
        {
            Log.Warn("ad network: the rewarded video is not loaded");
            return;
        }
        _loaded = false;
        IsShowing = true;
        // Read once here, so replacing the sample during playback leaves this showing's reward
        // unchanged.
        var reward = AdService.SampleReward;
        AdScreens.RewardedVideo(
            started: () => OnAdStarted?.Invoke(this, EventArgs.Empty),
            rewarded: () => OnAdRewarded?.Invoke(this, reward),
            closed: () =>
            {
                // Cleared before the event, so an OnAdClosed handler can already show the next
                // loaded video.
                IsShowing = false;
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            });
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }
}
