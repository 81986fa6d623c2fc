using System.Globalization;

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
        SoundButton.Sprite = UserPrefs.isSound == 1 ? SoundOnSprite : SoundOffSprite;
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
        if (UserPrefs.isSound == 1)
        {
            UserPrefs.isSound = 0;
            SoundButton.Sprite = SoundOffSprite;
            Managers.Audio.MuteGame();
        }
        else
        {
            UserPrefs.isSound = 1;
            SoundButton.Sprite = SoundOnSprite;
            Managers.Audio.UnMuteGame();
        }
        Log.Info(UserPrefs.isSound == 1 ? "sound switched on" : "sound switched off");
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

    /// <summary>A volume as the label shows it: times 100 in single precision, truncated toward zero.</summary>
    public static string Percent(float volume) => ((int)(volume * 100f)).ToString(CultureInfo.InvariantCulture);

    protected override void OnCreated()
    {
        soundVolumeText.Text = Percent(Managers.Audio.soundSource.Volume);
        musicVolumeText.Text = Percent(Managers.Audio.musicSource.Volume);
        controllerSelectionDropdown.SetValueQuietly(Prefs.GetInt("Input", 0));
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
        Managers.Audio.SetSoundMusicVolume(step);
        PlayerVolumes.Keep(Managers.Audio);
        musicVolumeText.Text = Percent(Managers.Audio.musicSource.Volume);
        Managers.Audio.PlayClickSound();
    }

    public void InputMethodChanged()
    {
        int index = controllerSelectionDropdown.Value;
        if (index is >= 0 and <= 2)
            Prefs.SetInt("Input", index);
        Managers.Input.inputType = (InputMethod)Prefs.GetInt("Input", 0);
        Managers.Audio.PlayClickSound();
    }
}

/// <summary>A panel's back button: closes its parent panel and stores both volumes.</summary>
public class MenuBackButton : Behaviour
{
    public void OnClickBackButton()
    {
        Managers.Audio.PlayClickSound();
        Transform.Parent?.GameObject.SetActive(false);
        Prefs.SetFloat("Sound", Managers.Audio.soundSource.Volume);
        Prefs.SetFloat("Music", Managers.Audio.musicSource.Volume);
    }
}
