/*
 * Holds the round while a popup is shown and acts on its buttons. Enabling a popup pauses parts of
 * the round and requests a banner; disabling it releases the same parts, so a button only has to
 * change the popup state through Managers.UI.popup. The RoundHold flags given to Pause and Resume
 * must match within a class. The game-over popup also fills in the round's figures as it opens.
 */
using System.Globalization;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;

namespace SpaceSpinner.Screens;

/// <summary>The pause popup: stops game time and the round's sounds; resume or rate.</summary>
public class PauseMenu : Behaviour
{
    protected override void OnEnabled()
    {
        Managers.Game.Round.Pause(RoundHold.All);
        Managers.Anal.SendCustomEvent("app:InGamePauseBannerRequest");
        AdsManager.Instance.RequestBanner();
    }

    protected override void OnDisabled()
    {
        Managers.Game.Round.Resume(RoundHold.All);
        Managers.Anal.SendCustomEvent("app:InGamePauseBannerDestroy");
    }

    public void Resume()
    {
        Managers.Audio.PlayClickSound();
        Managers.Anal.SendCustomEvent("app:InGameResume");
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
    }

    public void RateUs()
    {
        Managers.Audio.PlayClickSound();
        Managers.Anal.SendCustomEvent("app:InGamePauseRateUs");
        StorePage.Open();
        // Closing the popup disables this object, and OnDisabled then lets the round go on,
        // whether or not the store page could be opened.
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
    }
}

/// <summary>The quit confirmation: yes ends the application, no closes the popup.</summary>
public class Quit : Behaviour
{
    protected override void OnEnabled()
    {
        AdsManager.Instance.RequestBanner();
        Managers.Game.Round.Pause(RoundHold.All);
    }

    protected override void OnDisabled() => Managers.Game.Round.Resume(RoundHold.All);

    public void Yes()
    {
        Managers.Audio.PlayClickSound();
        // The popup is left open, so this method does not release the hold on the round.
        Runtime.Current.RequestQuit();
    }

    public void No()
    {
        Managers.Audio.PlayClickSound();
        var popup = Managers.UI.popup;
        // The previous state is read before SetPopupState replaces it. After PAUSE then QUIT it is
        // PAUSE, so the pause popup returns; if nothing was open before, it is NONE and all the
        // popups close.
        popup.SetPopupState(popup.GetPreviousPopupState());
    }
}

/// <summary>The game-over popup: the round's pushes and top-speed figure; retry or home.</summary>
public partial class Retry : Behaviour
{
    public UiText SpinCount = null!;
    public UiText MaxSpeed = null!;

    protected override void OnEnabled()
    {
        // Only time is held here, while the pause and quit popups hold All; OnDisabled has to
        // release the same flag.
        Managers.Game.Round.Pause(RoundHold.Time);
        AdsManager.Instance.RequestBanner();
        Managers.Anal.SendCustomEvent("app:InGameRetryBannerRequest");
        var spinner = Managers.Game.FidgetSpinner;
        SpinCount.Text = spinner.spinCount.ToString(CultureInfo.InvariantCulture);
        // The cast drops the fraction, so 75.9 shows as 75.
        MaxSpeed.Text = ((int)spinner.MaxSpeedPerOneGo).ToString(CultureInfo.InvariantCulture);
        ShowRecords();
    }

    protected override void OnDisabled()
    {
        Managers.Game.Round.Resume(RoundHold.Time);
        Managers.Anal.SendCustomEvent("app:InGameRetryBannerDestroy");
    }

    public void RetryGame()
    {
        Managers.Audio.PlayClickSound();
        // The popup, and with it the hold on time, is closed before the game moves to
        // KickOffState.
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
        Managers.Anal.SendCustomEvent("app:InGameRetry");
        Managers.Game.SetState(typeof(KickOffState));
        Managers.UI.ActivateUI(Menus.INGAME);
    }

    public void Home()
    {
        Managers.Audio.PlayClickSound();
        Managers.Anal.SendCustomEvent("app:InGameHome");
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
        Managers.Game.SetState(typeof(MenuState));
    }
}

/// <summary>The offer of 1000 coins for watching a rewarded video.</summary>
public class WatchVideo : Behaviour
{
    protected override void OnEnabled()
    {
        Managers.Game.Round.Pause(RoundHold.Time | RoundHold.Input);
        Managers.Anal.SendCustomEvent("app:InGameWatchVideoBannerRequest");
        AdsManager.Instance.RequestBanner();
    }

    protected override void OnDisabled()
    {
        Managers.Game.Round.Resume(RoundHold.Time | RoundHold.Input);
        Managers.Anal.SendCustomEvent("app:InGameWatchVideoBannerDestroy");
    }

    public void WatchVideoAd()
    {
        Managers.Audio.PlayClickSound();
        Managers.Anal.SendCustomEvent("app:InGameWatchVideoShowRewardedAd");
        // When no video is ready the popup simply closes; this method adds no coins itself in
        // either case.
        if (AdsManager.Instance.IsRewardedVideoReady())
            AdsManager.Instance.ShowRewardBasedVideo();
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
    }

    public void Cancel()
    {
        Managers.Audio.PlayClickSound();
        Managers.Anal.SendCustomEvent("app:InGameWatchVideoCancel");
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
    }
}
