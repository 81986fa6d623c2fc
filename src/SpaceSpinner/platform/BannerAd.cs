namespace SpaceSpinner.Platform;

/// <summary>A banner advert for one unit, at a size and a screen position.</summary>
public sealed class BannerAd : AdUnit, IBannerView
{
    private GameObject? _shown;

    public BannerAd(string unitId, AdSize size, AdPosition position)
        : base(unitId)
    {
        Size = size;
        Position = position;
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }

    /// <summary>On the screen now.</summary>
    public bool IsShown => _shown != null;

    protected override string Kind => "banner";

    protected override void Filled()
    {
        if (_shown == null)
            _shown = AdScreens.Banner(this, Size, Position, Click);
    }

    /// <summary>Removes the banner; destroying it again does nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        if (_shown != null)
            World.Destroy(_shown);
        _shown = null;
    }

    // A tap opens the advert; the stand-in has no advertiser page, so the player is back at once.
    private void Click()
    {
        if (IsDestroyed)
            return;
        RaiseOpening();
        AdService.Host.After(0, RaiseClosed);
    }
}
