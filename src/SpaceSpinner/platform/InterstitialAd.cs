using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Platform;

/// <summary>A full-screen advert for one unit, shown once per load.</summary>
public sealed class InterstitialAd : AdUnit, IInterstitialAd
{
    private bool _loaded;

    public InterstitialAd(string unitId)
        : base(unitId)
    {
    }

    /// <summary>On the screen now.</summary>
    public bool IsShowing { get; private set; }

    protected override string Kind => "interstitial";

    protected override void LoadStarted() => _loaded = false;

    protected override void Filled() => _loaded = true;

    public bool IsLoaded() => _loaded && !IsDestroyed;

    public void Show()
    {
        if (!IsLoaded() || IsShowing)
        {
            Log.Warn("ad network: the interstitial is not loaded");
            return;
        }
        _loaded = false;
        IsShowing = true;
        AdScreens.Interstitial(Close);
        RaiseOpening();
    }

    /// <summary>Frees the advert; an advert on the screen stays until the player closes it.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        _loaded = false;
    }

    private void Close()
    {
        IsShowing = false;
        RaiseClosed();
    }
}
