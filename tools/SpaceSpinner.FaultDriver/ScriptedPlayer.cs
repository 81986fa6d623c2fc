using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;

namespace SpaceSpinner.FaultDriver;

/// <summary>
/// Plays the game as a steady player does, looking at what is on the screen: closes adverts when
/// their close button shows, answers popups, starts rounds from the menu, sometimes turns the
/// sound switch, takes the daily reward and collects finished missions on the menu, watches a video
/// for coins or buys a design it can afford before pushing, and swipes the spinner. On its first
/// visit to the menu, and now and then later, it opens the settings, steps the volumes and closes
/// the panel again, saying so on standard output:
/// <code>
/// closing settings Sound=0.97 Music=0.21     (about to press the panel's back button)
/// closed settings Sound=0.97 Music=0.21      (the press has been handled)
/// </code>
/// The choices come from one seeded generator.
/// </summary>
internal sealed class ScriptedPlayer(HeadlessHost host, int seed)
{
    private static readonly string[] VolumeSteps = ["EffectsDown", "EffectsUp", "MusicDown", "MusicUp"];

    private int _menuVisits;

    // A leftward swipe above the spinner's centre, ending left of it: a firm push.
    private static readonly Vector2 SwipeFrom = new(980, 1150);
    private static readonly Vector2 SwipeTo = new(100, 1120);

    private readonly Random _random = new(seed);

    /// <summary>One decision and the frames it takes.</summary>
    public void Act()
    {
        host.Step();
        if (Managers.Game?.State is null || Managers.UI?.popup is null)
            return;
        if (Visible("AdCloseButton") is { } close)
        {
            Press(close);
            return;
        }
        if (Live("AdInterstitial") || Live("AdRewardedVideo"))
            return;

        switch (Managers.UI.popup.GetCurrentPopupState())
        {
            case PopUp.PopupState.GAMEOVER:
                PressNamed(_random.NextDouble() < 0.8 ? "RetryButton" : "HomeButton");
                return;
            case PopUp.PopupState.WATCHVIDEO:
                PressNamed(AdsManager.Instance.IsRewardedVideoReady() ? "WatchButton" : "CancelButton");
                return;
            case PopUp.PopupState.PAUSE:
                PressNamed("ResumeButton");
                return;
            case PopUp.PopupState.QUIT:
                PressNamed("NoButton");
                return;
        }

        var state = Managers.Game.State;
        if (state is MenuState && TakeRewards())
            return;
        if (state is MenuState)
        {
            if (_menuVisits++ == 0 || _random.NextDouble() < 0.3)
                ChangeSettings();
            if (_random.NextDouble() < 0.15)
                PressNamed("SoundButton");
            PressNamed("NewGameButton");
            return;
        }
        if (state is not GamePlayState)
            return;

        var spinner = Managers.Game.FidgetSpinner;
        if (!Managers.Game.Round.InputAllowed)
            return;
        if (spinner.spinState == Spinner.SpinState.Idle)
        {
            double choice = _random.NextDouble();
            if (choice < 0.15 && AdsManager.Instance.IsRewardedVideoReady())
            {
                PressNamed("GetCoinsButton");
                return;
            }
            if (choice < 0.35 && Affordable() is int design)
            {
                PressNamed("Design" + design.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            Swipe();
            return;
        }
        if (spinner.spinState == Spinner.SpinState.Running && _random.NextDouble() < 0.02)
            Swipe();
    }

    /// <summary>Opens the settings, makes one to four volume steps and closes the panel.</summary>
    private void ChangeSettings()
    {
        PressNamed("SettingsButton");
        if (Visible("SettingsBack") is not { } back)
            return;
        int steps = 1 + _random.Next(4);
        for (int i = 0; i < steps; i++)
            PressNamed(VolumeSteps[_random.Next(VolumeSteps.Length)]);
        Console.Out.WriteLine("closing settings " + Volumes());
        Press(back);
        Console.Out.WriteLine("closed settings " + Volumes());
    }

    /// <summary>The two volumes as the preference file holds them.</summary>
    private static string Volumes()
    {
        var audio = Managers.Audio;
        return "Sound=" + audio.soundSource.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " Music=" + audio.musicSource.Volume.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>On the menu: opens the daily reward's or the missions' panel when its marker shows, and takes what it offers.</summary>
    private bool TakeRewards()
    {
        if (Visible("CollectButton") is { } daily)
        {
            Press(daily);
            Console.Out.WriteLine("daily paid " + Find("Daily")!.GetComponent<DailyRewardPanel>()!.LastTaken.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        if (Visible("CollectMissionsButton") is { } missions)
        {
            Press(missions);
            Console.Out.WriteLine("missions paid " + Find("Missions")!.GetComponent<MissionsPanel>()!.LastCollected.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        foreach (var back in (string[])["DailyBack", "MissionsBack"])
        {
            if (Visible(back) is { } button)
            {
                Press(button);
                return true;
            }
        }
        foreach (var (badge, button) in (ReadOnlySpan<(string, string)>)[("DailyBadge", "DailyButton"), ("MissionsBadge", "MissionsButton")])
        {
            if (Find(badge) is { ActiveInHierarchy: true })
            {
                PressNamed(button);
                return true;
            }
        }
        return false;
    }

    /// <summary>A design not yet bought that the balance pays for.</summary>
    private static int? Affordable()
    {
        var prices = UserPrefs.FidgetPrice;
        for (int i = 1; i < prices.Length; i++)
        {
            if (prices[i] > 0 && UserPrefs.CoinCount >= prices[i])
                return i;
        }
        return null;
    }

    private void Swipe()
    {
        var jitter = new Vector2(0, (float)(_random.NextDouble() * 200 - 100));
        host.Swipe(SwipeFrom + jitter, SwipeTo + jitter, 6 + _random.Next(6));
    }

    private static bool Live(string name) => Roots().Any(r => r.Name == name);

    private static IEnumerable<GameObject> Roots() => Runtime.Current.LiveRoots();

    private static GameObject? Find(string name)
    {
        foreach (var root in Roots())
        {
            if (root.Name == name)
                return root;
            if (root.FindChild(name) is { } hit)
                return hit;
        }
        return null;
    }

    private static UiButton? Visible(string name) =>
        Find(name) is { ActiveInHierarchy: true } go ? go.GetComponent<UiButton>() : null;

    private void PressNamed(string name)
    {
        if (Visible(name) is { } button)
            Press(button);
    }

    /// <summary>A press at the button's centre as a finger would; a button off the screen (the design strip scrolls) is pressed directly.</summary>
    private void Press(UiButton button)
    {
        var centre = button.GameObject.GetComponent<UiRect>()!.ScreenCenter;
        var screen = GameplayScene.ScreenSize;
        if (centre.X < 0 || centre.Y < 0 || centre.X > screen.X || centre.Y > screen.Y)
        {
            button.Click();
            host.Step();
            return;
        }
        host.ClickAt(centre);
    }
}
