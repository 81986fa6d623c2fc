/*
 * Drives a started game with key taps and reads back which control has the focus, what is open and
 * what was stored. Each test starts its own GameFixture, steps or opens a screen so that a control
 * holds the focus, then taps keys through the host. FocusedName gives the name the tests compare,
 * and TabTo builds on it to reach a control without fixing the number of taps. Results are read
 * from the scene's objects as well as from the static Managers, Prefs and Time, so they must be
 * read while the test's own game is running.
 */
using System.Text.Json;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Screens;

/// <summary>Every screen and popup worked with the keyboard alone.</summary>
public class KeyboardTests
{
    private static string? FocusedName(GameFixture game) => game.Runtime.Ui.Focused?.GameObject.Name;

    /// <summary>Tabs until the named control has the focus; fails after a full round of the screen.</summary>
    private static void TabTo(GameFixture game, string name, Keys key = Keys.Tab)
    {
        // Sends no tap when the control already has the focus. The bound of 12 exceeds the main
        // menu's ring of ten buttons, so an unreachable control ends in the assert below instead
        // of an endless loop.
        for (int i = 0; i < 12 && FocusedName(game) != name; i++)
            game.Host.Tap(key);
        Assert.Equal(name, FocusedName(game));
    }

    /// <summary>
    /// Climbs the parents by reference, starting at the object itself, so an object counts as under
    /// itself; past the root the parent is null and the answer is false.
    /// </summary>
    private static bool Under(GameObject go, GameObject ancestor)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == ancestor)
                return true;
        }
        return false;
    }

    [Fact]
    public void TheMainMenuOpensWithNewGameFocusedAndTabGoesRoundItsButtons()
    {
        using var game = new GameFixture().Start();
        game.Host.Step();
        Assert.Equal("NewGameButton", FocusedName(game));
        var order = new List<string?>();
        // Ten taps for ten buttons: the tenth must land on the new-game button again, which proves
        // the ring closes.
        for (int i = 0; i < 10; i++)
        {
            game.Host.Tap(Keys.Tab);
            order.Add(FocusedName(game));
        }
        Assert.Equal(["ContinueButton", "SoundButton", "RateButton", "SettingsButton", "CreditsButton",
            "DailyButton", "MissionsButton", "AwardsButton", "StatsButton", "NewGameButton"], order);
        // Shift has to be down during the tap to turn the direction. From the new-game button, one
        // step back comes round to the last of the ring, StatsButton.
        game.Host.HoldKeys(Keys.Shift);
        game.Host.Tap(Keys.Tab);
        game.Host.ReleaseKeys(Keys.Shift);
        Assert.Equal("StatsButton", FocusedName(game));
    }

    [Fact]
    public void TheArrowsMoveTheFocusTheWayTheyPoint()
    {
        using var game = new GameFixture().Start();
        game.Host.Step();
        var path = new List<string?>();
        foreach (var key in new[] { Keys.Down, Keys.Down, Keys.Right, Keys.Right, Keys.Left, Keys.Up, Keys.Up })
        {
            game.Host.Tap(key);
            path.Add(FocusedName(game));
        }
        // Seven keys give path[0] to path[6]. The two Ups at the end fill path[5] and path[6], so
        // the way back must retrace Continue, then New Game, whichever button of the row was left.
        Assert.Equal("ContinueButton", path[0]);
        Assert.Contains(path[1], new[] { "RateButton", "SettingsButton" }); // the row under the centre
        Assert.NotEqual(path[1], path[2]);
        Assert.Equal("ContinueButton", path[^2]);
        Assert.Equal("NewGameButton", path[^1]);
    }

    [Fact]
    public void EnterPressesTheFocusedButton()
    {
        using var game = new GameFixture().Start();
        game.Host.Step();
        game.Host.Tap(Keys.Enter);
        Assert.IsType<KickOffState>(Managers.Game.State);
    }

    [Fact]
    public void SpaceOpensTheCreditsAndEnterOnBackClosesThem()
    {
        using var game = new GameFixture().Start();
        game.Host.Step();
        TabTo(game, "CreditsButton");
        game.Host.Tap(Keys.Space);
        Assert.True(game.FindIn("Credits")!.ActiveSelf);
        Assert.Equal("CreditsBack", FocusedName(game));
        game.Host.Tap(Keys.Enter);
        Assert.False(game.FindIn("Credits")!.ActiveSelf);
        // Closing the panel must hand the focus back to the menu; which of its buttons gets it is
        // left open here.
        Assert.NotNull(game.Runtime.Ui.Focused);
        Assert.True(Under(game.Runtime.Ui.Focused!.GameObject, Managers.UI.mainMenu.GameObject));
    }

    [Fact]
    public void TheControlListOpensPicksAndClosesByKeyboard()
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        TabTo(game, "ControlDropdown");
        var dropdown = game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!;
        game.Host.Tap(Keys.Enter);
        Assert.True(dropdown.IsOpen);
        DrawListPicture.SaveIfAsked(game.Host.Drawn, game.Runtime.ScreenSize, "SettingsControlList");
        // Moving only shifts the highlight; the Enter after it commits entry 2, which reaches the
        // stored preference and the input manager while the panel is still open.
        game.Host.Tap(Keys.Down);
        game.Host.Tap(Keys.Down);
        game.Host.Tap(Keys.Enter);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(2, Prefs.GetInt("Input", -1));
        Assert.Equal(InputMethod.TouchLRInput, Managers.Input.inputType);
        // Escape closes an open list without choosing, and asks to quit as it does on any screen.
        game.Host.Tap(Keys.Enter);
        // The highlight has to leave entry 2 first, or a value still at 2 after Escape would prove
        // nothing.
        game.Host.Tap(Keys.Up);
        game.Host.Tap(Keys.Escape);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal(PopUp.PopupState.QUIT, Managers.UI.popup.GetCurrentPopupState());
        Assert.True(game.FindIn("Settings")!.ActiveSelf);
    }

    [Theory]
    [InlineData("Settings")]
    [InlineData("Credits")]
    [InlineData("PausePopup")]
    [InlineData("QuitPopup")]
    [InlineData("GameOverPopup")]
    [InlineData("WatchVideoPopup")]
    public void TheFocusStaysInsideTheOpenPanelOrPopup(string screen)
    {
        using var game = new GameFixture().Start();
        var root = MenuLayoutTests.Open(game, screen);
        var inside = root.GetComponentsInChildren<UiSelectable>().Where(s => s.Interactable).Select(s => s.GameObject.Name).ToHashSet();
        // The control focused on opening counts as visited too. A lost focus is recorded as
        // "(none)", which no control set holds, so it fails the subset check.
        var visited = new HashSet<string> { FocusedName(game) ?? "(none)" };
        foreach (var key in new[] { Keys.Tab, Keys.Tab, Keys.Tab, Keys.Down, Keys.Right, Keys.Up, Keys.Left, Keys.Tab, Keys.Tab, Keys.Tab })
        {
            game.Host.Tap(key);
            visited.Add(FocusedName(game) ?? "(none)");
        }
        // Only the panel's own controls take the focus, and the keys reach each of them.
        Assert.Subset(inside, visited);
        // Equality alone would cover both rules; the subset check before it tells a focus that
        // escaped from a control that was not reached.
        Assert.Equal(inside, visited);
    }

    [Fact]
    public void SettingsByKeyboardAloneThenARoundPausedAndResumed()
    {
        using var fixture = new GameFixture();
        var game = fixture.Start();
        var trace = new MenuTrace(game);
        game.Host.Step();
        Assert.Equal("NewGameButton", FocusedName(game));

        TabTo(game, "SettingsButton");
        game.Host.Tap(Keys.Enter);
        Assert.True(game.FindIn("Settings")!.ActiveSelf);
        TabTo(game, "MusicUp");
        game.Host.Tap(Keys.Enter);
        game.Host.Tap(Keys.Enter);
        // Two presses of 0.01 each on a volume of 0.2 give 0.22, shown as 22.
        Assert.Equal("22", game.FindIn("MusicValue")!.GetComponent<UiText>()!.Text);
        // Leaving by the back button matters: its steps store both volumes, which the file check
        // at the end reads.
        TabTo(game, "SettingsBack");
        game.Host.Tap(Keys.Enter);
        Assert.False(game.FindIn("Settings")!.ActiveSelf);

        TabTo(game, "NewGameButton");
        game.Host.Tap(Keys.Enter);
        Assert.IsType<KickOffState>(Managers.Game.State);
        // Long enough for the kick-off to run out; the pause button is wanted in play, so the
        // state is checked before going on.
        game.Host.Run(4.2);
        Assert.IsType<GamePlayState>(Managers.Game.State);

        // The round starts with the focus on the play area, where Enter does not pause, so the
        // button must be reached first.
        TabTo(game, "PauseButton");
        game.Host.Tap(Keys.Enter);
        Assert.Equal(PopUp.PopupState.PAUSE, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal("ResumeButton", FocusedName(game));
        game.Host.Tap(Keys.Enter);
        Assert.Equal(PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
        Assert.Equal(1f, Time.TimeScale);

        // The order must match exactly once the ad callbacks are filtered out. The filter goes by
        // the start of the name, so "app:InGamePauseBannerRequest" stays although it contains
        // "Banner".
        Assert.Equal(
            ["app:MainMenuNewGame", "KickOff State OnActive", "app:MainMenuBannerDestroy", "Gameplay State OnActive",
             "app:InGamePause", "app:InGamePauseBannerRequest", "app:InGameResume", "app:InGamePauseBannerDestroy"],
            trace.Since().Where(n => !n.StartsWith("app:Banner", StringComparison.Ordinal) &&
                                     !n.StartsWith("app:Interstitial", StringComparison.Ordinal) &&
                                     !n.StartsWith("app:RewardedVideo", StringComparison.Ordinal)));

        // The preferences reach the disk when the game closes.
        game.Runtime.Quit();
        using var doc = JsonDocument.Parse(File.ReadAllText(game.PrefsPath));
        var floats = doc.RootElement.GetProperty("float");
        // Two single-precision steps of 0.01 from 0.2: 0.22000001, one unit above 0.22f.
        float music = floats.GetProperty("Music").GetSingle();
        Assert.Equal(0.2f + 0.01f + 0.01f, music);
        Assert.Equal(0.22f, music, 0.000001f);
        // The effects volume was not touched, yet it is in the file, because the back button
        // writes it along with the music.
        Assert.Equal(1f, floats.GetProperty("Sound").GetSingle());
    }
}
