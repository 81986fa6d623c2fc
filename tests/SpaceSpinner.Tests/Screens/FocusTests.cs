using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Screens;

/// <summary>The keyboard focus as a player sees it: only on what shows and works, moving the way the arrows point, and the back key closing what is open first.</summary>
public class FocusTests
{
    private static string? FocusedName(GameFixture game) => game.Runtime.Ui.Focused?.GameObject.Name;

    public static TheoryData<string> EveryScreen() =>
        ["MainMenu", "Settings", "Credits", "InGameBeforePush", "InGameRound", "PausePopup", "QuitPopup", "GameOverPopup", "WatchVideoPopup"];

    private static void OpenScreen(GameFixture game, string screen)
    {
        switch (screen)
        {
            case "MainMenu":
                game.Host.Step(2);
                break;
            case "InGameBeforePush":
                NewGamePlaying(game);
                break;
            case "InGameRound":
                NewGamePlaying(game);
                PushClockwise(game);
                Assert.True(Managers.Game.Round.IsActive);
                break;
            default:
                MenuLayoutTests.Open(game, screen);
                break;
        }
    }

    /// <summary>What a player can tell about the focused control: shown, usable, inside the screen and not under another layer's scope.</summary>
    private static string? Problem(GameFixture game)
    {
        var f = game.Runtime.Ui.Focused;
        if (f is null)
            return null;
        string name = f.GameObject.Name;
        if (!f.GameObject.ActiveInHierarchy || !f.Interactable || f.Usable?.Invoke() == false)
            return name + " is hidden or does nothing now";
        var r = f.GameObject.GetComponent<UiRect>()!;
        var screen = game.Runtime.ScreenSize;
        if (r.ScreenMin.X < -0.5f || r.ScreenMin.Y < -0.5f || r.ScreenMin.X + r.ScreenSize.X > screen.X + 0.5f || r.ScreenMin.Y + r.ScreenSize.Y > screen.Y + 0.5f)
            return $"{name} lies (partly) off the screen at {r.ScreenMin}";
        if (!game.Runtime.Ui.Focusables.Contains(f))
            return name + " is not among the controls of the screen that has the keys";
        return null;
    }

    [Theory]
    [MemberData(nameof(EveryScreen))]
    public void TheFocusOnlyEverRestsOnAShownUsableControl(string screen)
    {
        using var game = new GameFixture().Start();
        UserPrefs.CoinCount = 60000; // every design affordable: the strip scrolls of itself too
        OpenScreen(game, screen);
        var popupBefore = Managers.UI.popup.GetCurrentPopupState();
        bool inGame = screen.StartsWith("InGame", StringComparison.Ordinal);
        var keys = new List<Keys>();
        for (int i = 0; i < 12; i++)
            keys.Add(Keys.Tab);
        keys.AddRange([Keys.Down, Keys.Down, Keys.Right, Keys.Right, Keys.Up, Keys.Left, Keys.Left, Keys.Up, Keys.Down]);
        if (inGame)
            keys.AddRange([Keys.Space, Keys.Right, Keys.Space, Keys.Left, Keys.Space]); // the push keys of the keyboard control
        var problems = new List<string>();
        foreach (var key in keys)
        {
            game.Host.Tap(key);
            game.Host.Run(0.3); // a control in the strip glides into view
            if (Problem(game) is { } p)
                problems.Add($"after {key}: {p}");
        }
        Assert.Empty(problems);
        if (inGame)
        {
            // Nothing a push key does opens a popup (the free-coins offer least of all).
            Assert.Equal(popupBefore, Managers.UI.popup.GetCurrentPopupState());
            Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        }
        if (screen == "InGameRound")
        {
            // After the first push the designs and the offer do nothing, so Tab passes over them.
            var visited = new HashSet<string?>();
            for (int i = 0; i < 6; i++)
            {
                game.Host.Tap(Keys.Tab);
                visited.Add(FocusedName(game));
            }
            Assert.Equal(new HashSet<string?> { "PlayArea", "PauseButton", "GameBackButton" }, visited);
        }
    }

    [Fact]
    public void APressKeyWhileTheFocusRingIsHiddenOnlyShowsIt()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game); // by the pointer: the ring is hidden
        game.Runtime.Ui.Focus(game.Button("PauseButton"));
        Assert.False(game.Runtime.Ui.FocusVisible);
        game.Host.Tap(Keys.Enter);
        Assert.True(game.Runtime.Ui.FocusVisible);
        Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        game.Host.Tap(Keys.Enter); // now seen: it presses
        Assert.Equal(PopUp.PopupState.PAUSE, Managers.UI.popup.GetCurrentPopupState());
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("Enter")]
    public void ARoundBeginsWithTheFocusOnThePlayAreaSoEnterNeverPauses(string startBy)
    {
        using var game = new GameFixture().Start();
        game.Host.Step(2);
        if (startBy == "mouse")
            game.Click("NewGameButton");
        else
            game.Host.Tap(Keys.Enter); // the menu starts on its new-game button
        Assert.True(game.Host.RunUntil(() => Managers.UI.inGameUI.isStart, 2));
        Assert.Equal("PlayArea", FocusedName(game));
        for (int i = 0; i < 3; i++)
            game.Host.Tap(Keys.Enter);
        Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal("PlayArea", FocusedName(game));
        Assert.True(game.Runtime.Ui.FocusVisible);
        // The pointer passes through the play area: a swipe over it still pushes.
        PushClockwise(game);
        Assert.True(Managers.Game.Round.IsActive);
    }

    /// <summary>Opens a popup as a player does, by the pointer wherever there is a button for it.</summary>
    private static void OpenByPointer(GameFixture game, string popup)
    {
        switch (popup)
        {
            case "PausePopup":
                NewGameReady(game);
                game.Click("PauseButton");
                break;
            case "WatchVideoPopup":
                NewGameReady(game);
                game.Click("GetCoinsButton");
                break;
            case "QuitPopup":
                game.Click("SoundButton"); // the pointer was used last
                game.Click("SoundButton");
                game.Host.Tap(Keys.Escape);
                break;
            case "GameOverPopup":
                game.Click("SoundButton");
                game.Click("SoundButton");
                MenuLayoutTests.Open(game, popup);
                break;
        }
        game.Host.Step(2);
    }

    [Theory]
    [InlineData("PausePopup", "ResumeButton", PopUp.PopupState.NONE)]
    [InlineData("QuitPopup", "NoButton", PopUp.PopupState.NONE)]
    [InlineData("WatchVideoPopup", "WatchButton", PopUp.PopupState.NONE)]
    [InlineData("GameOverPopup", "RetryButton", PopUp.PopupState.NONE)]
    public void TheFirstEnterOnAPopupPressesItsDefaultControlThoughThePointerWasUsedLast(string popup, string defaultControl, PopUp.PopupState after)
    {
        using var game = new GameFixture().Start();
        OpenByPointer(game, popup);
        Assert.Equal(defaultControl, FocusedName(game));
        Assert.True(game.Runtime.Ui.FocusVisible);
        Analytics.ClearRecent();
        game.Host.Tap(Keys.Enter);
        game.Host.Step();
        Assert.Equal(after, Managers.UI.popup.GetCurrentPopupState());
        Assert.False(game.FindIn(popup)!.ActiveSelf);
        string? expected = popup switch
        {
            "PausePopup" => "app:InGameResume",
            "WatchVideoPopup" => "app:InGameWatchVideoShowRewardedAd",
            "GameOverPopup" => "app:InGameRetry",
            _ => null,
        };
        if (expected is not null)
            Assert.Contains(expected, Analytics.RecentNames());
    }

    // The in-game screen plays on from its play area when a popup over it closes: back on the pause
    // button, a second Enter would pause again, and under the keyboard method the arrows would not push.
    [Theory]
    [InlineData("PauseButton", "ResumeButton")]
    [InlineData("GetCoinsButton", "CancelButton")]
    public void ClosingAnInGamePopupPutsTheFocusBackOnThePlayArea(string opener, string closer)
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        game.Click(opener);
        game.Host.Step(2);
        Assert.NotEqual(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        game.Click(closer);
        game.Host.Step(2);
        Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal("PlayArea", FocusedName(game));
        Assert.True(game.Runtime.Ui.FocusVisible);
    }

    [Theory]
    // From the top of the menu down the middle, then along the icon row and back up.
    [InlineData("NewGameButton", Keys.Down, "ContinueButton")]
    [InlineData("ContinueButton", Keys.Down, "RateButton")]
    [InlineData("SoundButton", Keys.Down, "DailyButton")] // the goals' row at the bottom, under its left end
    [InlineData("SettingsButton", Keys.Down, "StatsButton")] // the records button sits below the icon row
    [InlineData("StatsButton", Keys.Down, "MissionsButton")]
    [InlineData("CreditsButton", Keys.Down, "AwardsButton")]
    [InlineData("MissionsButton", Keys.Down, "NewGameButton")] // nothing below: round to the top, never sideways
    [InlineData("DailyButton", Keys.Right, "MissionsButton")]
    [InlineData("AwardsButton", Keys.Right, "DailyButton")] // the row comes round
    [InlineData("MissionsButton", Keys.Up, "StatsButton")]
    [InlineData("SettingsButton", Keys.Right, "CreditsButton")]
    [InlineData("CreditsButton", Keys.Right, "SoundButton")] // the row comes round
    [InlineData("SoundButton", Keys.Left, "CreditsButton")]
    [InlineData("SettingsButton", Keys.Up, "ContinueButton")]
    [InlineData("NewGameButton", Keys.Up, "MissionsButton")] // round to the bottom
    [InlineData("NewGameButton", Keys.Left, "NewGameButton")] // nothing that way: it stays
    public void TheArrowsMoveAcrossTheMainMenuTheWayTheyPoint(string from, Keys key, string to)
    {
        using var game = new GameFixture().Start();
        game.Host.Step(2);
        game.Runtime.Ui.Focus(game.Button(from));
        game.Host.Tap(key);
        Assert.Equal(to, FocusedName(game));
        Assert.True(game.Runtime.Ui.FocusVisible);
    }

    [Fact]
    public void TheNavigationEntryPointsDoWhatTheKeysDo()
    {
        using var game = new GameFixture().Start();
        game.Host.Step(2);
        var ui = game.Runtime.Ui;
        Assert.True(ui.Navigate(NavDirection.Down));
        Assert.Equal("ContinueButton", FocusedName(game));
        Assert.True(ui.Navigate(NavDirection.Down));
        Assert.True(ui.Navigate(NavDirection.Right));
        Assert.Equal("SettingsButton", FocusedName(game));
        Assert.True(ui.Press());
        game.Host.Step(2);
        Assert.True(game.FindIn("Settings")!.ActiveSelf);
        // The panel leaves the back key to the game (it asks to quit): only its back button closes it.
        Assert.False(ui.Back());
        game.Host.Step(2);
        Assert.True(game.FindIn("Settings")!.ActiveSelf);
        Assert.Equal("SettingsBack", FocusedName(game));
        Assert.True(ui.Press());
        game.Host.Step(2);
        Assert.False(game.FindIn("Settings")!.ActiveSelf);
        Assert.False(ui.Back()); // nothing open: the back key is the game's (the quit popup)
    }

    [Theory]
    // Panel, whether its control list is open, how its back button is then pressed.
    [InlineData("Settings", false, "mouse")]
    [InlineData("Settings", false, "Space")]
    [InlineData("Settings", true, "Enter")]
    [InlineData("Credits", false, "Enter")]
    [InlineData("Credits", false, "mouse")]
    [InlineData("Stats", false, "Space")]
    public void TheBackKeyOnAnOpenPanelAsksToQuitNoReturnsToThePanelAsItWasAndOnlyItsBackButtonClosesIt(string panel, bool listOpen, string closeBy)
    {
        using var game = new GameFixture().Start();
        var root = MenuLayoutTests.Open(game, panel);
        var popup = Managers.UI.popup;
        UiDropdown? dropdown = null;
        string[] labels = [];
        if (panel == "Settings")
        {
            Managers.Audio.SetSoundMusicVolume(+0.01f); // a volume that differs from the scene's
            dropdown = game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!;
            dropdown.Value = 1;
            labels = [game.FindIn("EffectsValue")!.GetComponent<UiText>()!.Text, game.FindIn("MusicValue")!.GetComponent<UiText>()!.Text];
        }
        if (listOpen)
        {
            game.Host.ClickAt(dropdown!.GameObject.GetComponent<UiRect>()!.ScreenCenter);
            Assert.True(dropdown.IsOpen);
        }
        float music = Managers.Audio.musicSource.Volume;

        // The back key asks to quit, over the panel, as it does on any screen; the panel's back button is not pressed.
        game.Host.Tap(Keys.Escape);
        Assert.Equal(PopUp.PopupState.QUIT, popup.GetCurrentPopupState());
        Assert.True(root.ActiveSelf, panel + " closed under the quit popup");
        Assert.False(dropdown?.IsOpen ?? false, "the control list stays open under the quit popup");
        Assert.False(Prefs.HasKey("Sound") || Prefs.HasKey("Music"), "the back button's steps ran");
        Assert.Equal("NoButton", FocusedName(game));

        // "No": back on the panel as it was.
        game.Click("NoButton");
        game.Host.Step();
        Assert.Equal(PopUp.PopupState.NONE, popup.GetCurrentPopupState());
        Assert.True(root.ActiveSelf, panel + " closed by No");
        Assert.Equal(music, Managers.Audio.musicSource.Volume);
        if (dropdown is not null)
        {
            Assert.Equal(1, dropdown.Value);
            Assert.Equal<string>(labels, [game.FindIn("EffectsValue")!.GetComponent<UiText>()!.Text, game.FindIn("MusicValue")!.GetComponent<UiText>()!.Text]);
        }
        // The focus is where it was: on the control list the pointer had opened, else the panel's back button.
        Assert.Equal(listOpen ? "ControlDropdown" : panel + "Back", FocusedName(game));
        Assert.True(game.Runtime.Ui.FocusVisible);
        if (listOpen)
            game.Host.Tap(Keys.Down); // the back button lies below the list

        // Its back button closes it, by the pointer or a key, with its own steps: the click and both volumes stored.
        int clicks = game.Runtime.Audio.Played.Count(p => p.Clip == GameAssets.Shared.Sounds.MenuClick.Name);
        if (closeBy == "mouse")
            game.Click(panel + "Back");
        else
            game.Host.Tap(closeBy == "Enter" ? Keys.Enter : Keys.Space);
        Assert.False(root.ActiveSelf, panel + " stayed open after its back button");
        Assert.Equal(clicks + 1, game.Runtime.Audio.Played.Count(p => p.Clip == GameAssets.Shared.Sounds.MenuClick.Name));
        Assert.Equal(music, Prefs.GetFloat("Music", -1));
        Assert.True(Prefs.HasKey("Sound"));
        Assert.Equal(PopUp.PopupState.NONE, popup.GetCurrentPopupState());
        // Back on the menu, the focus shows on the button that opened the panel, though it was opened by the pointer.
        game.Host.Step();
        Assert.Equal(panel + "Button", FocusedName(game));
        Assert.True(game.Runtime.Ui.FocusVisible);
        game.Host.Tap(Keys.Escape);
        Assert.Equal(PopUp.PopupState.QUIT, popup.GetCurrentPopupState());
    }

    [Theory]
    [InlineData("PausePopup", PopUp.PopupState.NONE)]
    [InlineData("QuitPopup", PopUp.PopupState.NONE)]
    [InlineData("WatchVideoPopup", PopUp.PopupState.NONE)]
    public void ThePopupsKeepTheirOwnBackKey(string screen, PopUp.PopupState after)
    {
        using var game = new GameFixture().Start();
        MenuLayoutTests.Open(game, screen);
        Analytics.ClearRecent();
        game.Host.Tap(Keys.Escape);
        Assert.Equal(after, Managers.UI.popup.GetCurrentPopupState());
        // Closed through the controller's HideAll, not through a button: no resume or cancel event.
        Assert.DoesNotContain("app:InGameResume", Analytics.RecentNames());
        Assert.DoesNotContain("app:InGameWatchVideoCancel", Analytics.RecentNames());
    }

    [Fact]
    public void RoundButtonsGetARoundRingAndPlatesAPlateShapedOne()
    {
        using var game = new GameFixture().Start();
        game.Host.Step(2);
        game.Host.Tap(Keys.Tab); // Continue
        var plate = Assert.Single(game.Host.DrawnBy("focus"));
        Assert.Same(GameAssets.Shared.Art.FocusRingButton, plate.Texture);
        game.Host.Tap(Keys.Tab); // the sound switch, round
        var ring = Assert.Single(game.Host.DrawnBy("focus"));
        Assert.Same(GameAssets.Shared.Art.FocusRingRound, ring.Texture);
        var sound = game.Button("SoundButton").GameObject.GetComponent<UiRect>()!;
        Assert.Equal(sound.ScreenCenter, ring.Center);
        Assert.True(ring.Size.X > sound.ScreenSize.X && ring.Size.X == ring.Size.Y);
    }
}
