/*
 * Checks which of the main menu and the in-game screen are shown after a switch, and when the
 * splash gives way to the game scene. The switching tests start a whole game through GameFixture,
 * call ActivateUI directly and read ActiveSelf on both objects; recent analytics names show
 * whether the menu's enable or disable step ran. SwitchOrderProbe sits on the menu's object and
 * notes the in-game screen's state at that moment, which reveals the order of the two switches.
 * The splash test does not call Start, because it loads the splash scene itself.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;

namespace SpaceSpinner.Tests.Game;

/// <summary>Notes, on the main menu's object, whether the in-game screen was shown when the menu was switched.</summary>
public sealed class SwitchOrderProbe : Behaviour
{
    public List<string> Seen { get; } = [];

    /// <summary>
    /// Runs in the middle of ActivateUI, when the menu's object is switched, so the text tells
    /// whether the in-game object has already changed by then.
    /// </summary>
    protected internal override void OnEnabled() => Seen.Add("menu shown, in-game " + (Managers.UI.inGameUI.GameObject.ActiveSelf ? "shown" : "hidden"));

    protected internal override void OnDisabled() => Seen.Add("menu hidden, in-game " + (Managers.UI.inGameUI.GameObject.ActiveSelf ? "shown" : "hidden"));
}

/// <summary>Switching the main menu and the in-game screen, and the splash loader.</summary>
public class FrameScreenTests
{
    /// <summary>
    /// GAMEOVER hides both layers. The values 7 and -1 name no layer and must leave things as they
    /// were: from MAIN the menu stays shown, from INGAME the in-game screen stays shown.
    /// </summary>
    [Theory]
    [InlineData(Menus.MAIN, Menus.MAIN, false, true)]
    [InlineData(Menus.MAIN, Menus.INGAME, true, false)]
    [InlineData(Menus.MAIN, Menus.GAMEOVER, false, false)]
    [InlineData(Menus.MAIN, (Menus)7, false, true)]
    [InlineData(Menus.INGAME, Menus.MAIN, false, true)]
    [InlineData(Menus.INGAME, Menus.INGAME, true, false)]
    [InlineData(Menus.INGAME, Menus.GAMEOVER, false, false)]
    [InlineData(Menus.INGAME, (Menus)7, true, false)]
    [InlineData(Menus.INGAME, (Menus)(-1), true, false)]
    public void ActivateUIShowsAndHidesTheTwoLayers(Menus from, Menus to, bool inGameShown, bool menuShown)
    {
        using var game = new GameFixture().Start();
        Managers.UI.ActivateUI(from);
        var menuGo = Managers.UI.mainMenu.GameObject;
        var inGameGo = InGame.GameObject;
        bool menuBefore = menuGo.ActiveSelf, inGameBefore = inGameGo.ActiveSelf;
        // The switch to the starting layer may itself request or destroy a banner, so its events
        // are dropped and only the second switch is counted.
        Analytics.ClearRecent();
        Managers.UI.ActivateUI(to);
        Assert.Equal(inGameShown, inGameGo.ActiveSelf);
        Assert.Equal(menuShown, menuGo.ActiveSelf);
        // Only a change runs the menu's enable or disable step.
        var events = Analytics.RecentNames();
        Assert.Equal(menuShown && !menuBefore ? 1 : 0, events.Count(e => e == "app:MainMenuBannerRequest"));
        Assert.Equal(!menuShown && menuBefore ? 1 : 0, events.Count(e => e == "app:MainMenuBannerDestroy"));
        if (inGameShown == inGameBefore && menuShown == menuBefore)
            Assert.Empty(events);
        Assert.Equal(PopUp.PopupState.NONE, Popup.GetCurrentPopupState()); // no popup is touched
        Assert.False(Popup.GameOverPopup.ActiveSelf);
    }

    [Fact]
    public void TheInGameScreenIsSwitchedBeforeTheMainMenu()
    {
        using var game = new GameFixture().Start();
        var probe = Managers.UI.mainMenu.GameObject.AddComponent<SwitchOrderProbe>();
        // Drops anything noted while the probe was being added, so the list holds the switches
        // below only.
        probe.Seen.Clear();
        Managers.UI.ActivateUI(Menus.INGAME);
        Managers.UI.ActivateUI(Menus.MAIN);
        Managers.UI.ActivateUI(Menus.MAIN); // already shown: nothing runs again
        Assert.Equal(["menu hidden, in-game shown", "menu shown, in-game hidden"], probe.Seen);
    }

    [Fact]
    public void HidingTheInGameScreenSavesThePreferences()
    {
        using var game = new GameFixture().Start();
        Managers.UI.ActivateUI(Menus.INGAME);
        // Changes the value in memory; the file read below holds 808 because hiding the screen
        // wrote it.
        UserPrefs.CoinCount = 808;
        Managers.UI.ActivateUI(Menus.MAIN);
        Assert.Contains("\"CoinCount\": \"808\"", File.ReadAllText(game.PrefsPath));
    }

    [Fact]
    public void TheSplashReportsItselfAndLoadsTheGameSceneAfterItsTime()
    {
        using var game = new GameFixture();
        game.Runtime.LoadScene(SplashScene.Name);
        game.Host.Step();
        Assert.Equal(["app:Splash"], Analytics.RecentNames());
        Assert.Equal(SplashScene.Name, game.Runtime.ActiveScene.Name);
        double started = game.Host.Time; // the loader's routine began in this first frame
        Assert.Equal(1.5f, game.FindIn("Loader")!.GetComponent<LoadScene>()!.SplashTime);

        // At 1/64 s a frame, 1.5 s is 96 frames: the loop runs 95 of them, stopping when the next
        // would reach the end. The 1e-9 keeps rounding in the summed time from adding a frame.
        while (game.Host.Time + game.Host.FrameTime < started + 1.5 - 1e-9)
        {
            game.Host.Step();
            Assert.Equal(SplashScene.Name, game.Runtime.ActiveScene.Name);
            Assert.Null(Managers.Game);
        }
        game.Host.Step(); // the wait ends in this frame; the load takes the next frame boundary
        game.Host.Step();
        Assert.Equal(Constants.GAMEPLAY_SCENE, game.Runtime.ActiveScene.Name);
        Assert.Equal("Gameplay", game.Runtime.ActiveScene.Name);
        Assert.NotNull(Managers.Game);
        Assert.Null(game.FindIn("Loader"));
        Assert.Single(Analytics.RecentNames(), "app:Splash");
    }
}
