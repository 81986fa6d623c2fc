namespace SpaceSpinner.Platform;

/// <summary>What a banner and an interstitial share: the unit, the five events and the load.</summary>
public abstract class AdUnit : IAdUnit
{
    private int _loads;

    protected AdUnit(string unitId) => UnitId = unitId;

    public string UnitId { get; }
    public bool IsDestroyed { get; protected set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    // Declared by the network's interface; the stand-in never leaves the game, so it is never raised.
#pragma warning disable CS0067
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    /// <summary>"banner" or "interstitial", for the log.</summary>
    protected abstract string Kind { get; }

    /// <summary>Asks the network for an advert; only the latest load of a unit that still exists answers.</summary>
    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            Log.Warn($"ad network: a destroyed {Kind} cannot load");
            return;
        }
        int load = ++_loads;
        LoadStarted();
        AdService.Load(UnitId, () => !IsDestroyed && load == _loads,
            () =>
            {
                Filled();
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    protected virtual void LoadStarted()
    {
    }

    /// <summary>The network filled the load, just before the loaded event.</summary>
    protected abstract void Filled();

    protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
