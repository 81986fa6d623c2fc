using System.Globalization;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Session;

namespace SpaceSpinner.Screens;

/// <summary>The control methods offered on the settings screen.</summary>
public enum InputMethod
{
    KeyboardInput = 0,
    DragInput = 1,
    TouchLRInput = 2,
}

/// <summary>The main-menu layer: new game, continue, the sound switch, the store link, settings and credits.</summary>
public class MainMenu : PersistentSingleton<MainMenu>
{
    public Texture SoundOnSprite = null!;
    public Texture SoundOffSprite = null!;
    public UiImage SoundButton = null!;

    protected override void OnEnabled()
    {
        AdsManager.Instance.RequestBanner();
        Managers.Anal.SendCustomEvent("app:MainMenuBannerRequest");
        SoundButton.Sprite = SoundSwitch.IsOn ? SoundOnSprite : SoundOffSprite;
    }

    protected override void OnDisabled() => Managers.Anal.SendCustomEvent("app:MainMenuBannerDestroy");

    public void NewGame()
    {
        Managers.Audio.PlayClickSound();
        Managers.Anal.SendCustomEvent("app:MainMenuNewGame");
        AdsManager.Instance.DestroyBanner();
        Managers.Game.SetState(typeof(KickOffState));
        Managers.UI.ActivateUI(Menus.INGAME);
    }

    public void Continue()
    {
        Managers.Audio.PlayClickSound();
        Managers.Match.RetrieveSavedMatch();
        Managers.Game.SetState(typeof(KickOffState));
        Managers.UI.ActivateUI(Menus.INGAME);
    }

    public void Sound()
    {
        if (SoundSwitch.Flip())
        {
            SoundButton.Sprite = SoundOnSprite;
            Managers.Audio.UnMuteGame();
        }
        else
        {
            SoundButton.Sprite = SoundOffSprite;
            Managers.Audio.MuteGame();
        }
        Log.Info(SoundSwitch.IsOn ? "sound switched on" : "sound switched off");
    }

    public void RateUs()
    {
        Managers.Audio.PlayClickSound();
        Managers.Anal.SendCustomEvent("app:MainMenuRateUs");
        StorePage.Open();
    }

    public void Settings() => Managers.Audio.PlayClickSound();

    public void Credits() => Managers.Audio.PlayClickSound();
}

/// <summary>The settings panel: effects and music volume in steps of 1 %, and the control method.</summary>
public class SettingsMenu : Behaviour
{
    public UiText soundVolumeText = null!;
    public UiText musicVolumeText = null!;
    public UiDropdown controllerSelectionDropdown = null!;
    /// <summary>The caption of the "Reduce motion" switch.</summary>
    public UiText reduceMotionText = null!;

    /// <summary>What the "Reduce motion" switch shows.</summary>
    public static string SwitchText(bool on) => on ? "On" : "Off";

    /// <summary>A volume as the label shows it: times 100 in single precision, truncated toward zero.</summary>
    public static string Percent(float volume) => ((int)(volume * 100f)).ToString(CultureInfo.InvariantCulture);

    protected override void OnCreated()
    {
        soundVolumeText.Text = Percent(Managers.Audio.soundSource.Volume);
        musicVolumeText.Text = Percent(Managers.Audio.musicSource.Volume);
        controllerSelectionDropdown.SetValueQuietly(StoredKeys.ReadStoredInt(GameSession.Current.Store, StoredKeys.Input));
        if (reduceMotionText is not null)
            reduceMotionText.Text = SwitchText(GameSession.Current.Comfort.Reduced);
    }

    /// <summary>The "Reduce motion" switch: flips and stores it at once, like the control method; click sound.</summary>
    public void ReduceMotionChanged()
    {
        var comfort = GameSession.Current.Comfort;
        comfort.Reduced = !comfort.Reduced;
        reduceMotionText.Text = SwitchText(comfort.Reduced);
        Managers.Audio.PlayClickSound();
    }

    public void IncrementSound() => StepSound(+0.01f);

    public void DecrementSound() => StepSound(-0.01f);

    public void IncrementMusic() => StepMusic(+0.01f);

    public void DecrementMusic() => StepMusic(-0.01f);

    private void StepSound(float step)
    {
        Managers.Audio.SetSoundFxVolume(step);
        soundVolumeText.Text = Percent(Managers.Audio.soundSource.Volume);
        Managers.Audio.PlayClickSound();
    }

    private void StepMusic(float step)
    {
        GameSession.Current.Volumes.Step(Managers.Audio, step);
        musicVolumeText.Text = Percent(Managers.Audio.musicSource.Volume);
        Managers.Audio.PlayClickSound();
    }

    public void InputMethodChanged()
    {
        int index = controllerSelectionDropdown.Value;
        var store = GameSession.Current.Store;
        if (StoredKeys.Input.InRange(index))
            store.SetInt(StoredKeys.Input.Name, index);
        Managers.Input.inputType = (InputMethod)StoredKeys.ReadStoredInt(store, StoredKeys.Input);
        Managers.Audio.PlayClickSound();
    }
}

/// <summary>
/// A panel's back button: closes its parent panel and stores both volumes. What the panel changed
/// is written to the file as it closes: a player who closes the settings and then the game (or
/// whose game is killed) finds them again.
/// </summary>
public class MenuBackButton : Behaviour
{
    public void OnClickBackButton()
    {
        Managers.Audio.PlayClickSound();
        Transform.Parent?.GameObject.SetActive(false);
        MusicLevel.Store(Managers.Audio, GameSession.Current.Store);
        UserPrefs.Save();
    }
}
