/*
 * Plays the main menu, its settings panel and its credits panel through simulated clicks and
 * checks what reached the preferences, the audio sources, the labels and the drawn frame. A test
 * starts its own GameFixture, finds controls by object name and then reads results through the
 * static Managers, UserPrefs and Prefs. Values that the game should read while starting have to be
 * stored between constructing the fixture and calling Start; the rest are set afterwards. Expected
 * traces are compared as whole lists, so an extra or reordered entry fails as well as a missing
 * one.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Screens;

/// <summary>The main menu's buttons, the settings panel and the panels' back buttons.</summary>
public class MainMenuTests
{
    /// <summary>
    /// Finds the text by object name. A misspelt name is not reported as such: it surfaces as a
    /// null reference here or at the caller's use of Text.
    /// </summary>
    private static UiText Label(GameFixture game, string name) => game.FindIn(name)!.GetComponent<UiText>()!;

    private static void ClickTimes(GameFixture game, string button, int times)
    {
        for (int i = 0; i < times; i++)
            game.Click(button);
    }

    /// <summary>
    /// Only 1 counts as on and goes to 0. Other values, such as 5 or -1, are taken as off and go to
    /// 1, so a plain "not zero" test would fail the last two rows.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(5, 1, false)]
    [InlineData(-1, 1, false)]
    public void TheSoundSwitchFlipsThePictureAndBothSources(int before, int after, bool muted)
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        var menu = Managers.UI.mainMenu;
        UserPrefs.isSound = before;
        // Recording starts before the click, so that a menu click played by the switch would show
        // up in the list checked below.
        game.Runtime.Audio.RecordPlays = true;
        game.Click("SoundButton");
        Assert.Equal(after, UserPrefs.isSound);
        Assert.Same(after == 1 ? menu.SoundOnSprite : menu.SoundOffSprite, menu.SoundButton.Sprite);
        Assert.Equal(muted, audio.musicSource.Mute);
        Assert.Equal(muted, audio.soundSource.Mute);
        Assert.DoesNotContain(game.Runtime.Audio.Played, p => p.Clip == GameAssets.Shared.Sounds.MenuClick.Name); // no click for the switch
        // The new picture must have reached the frame too, not just the button's property. No Step
        // is needed here because the click already leads to a drawn frame.
        Assert.Contains(game.Host.Drawn.Items.ToArray(), d => d.Source == "SoundButtonIcon" && d.Texture == menu.SoundButton.Sprite);
    }

    [Fact]
    public void TheSoundPictureFollowsTheSwitchEachTimeTheMenuShows()
    {
        // The preference is changed while the menu is hidden and no button is involved, so the
        // picture can only be right at the end if showing the menu reads the preference again.
        using var game = new GameFixture().Start();
        var menu = Managers.UI.mainMenu;
        Assert.Same(menu.SoundOnSprite, menu.SoundButton.Sprite);
        game.Click("NewGameButton");
        UserPrefs.isSound = 0;
        Managers.UI.ActivateUI(SpaceSpinner.Flow.Menus.MAIN);
        Assert.Same(menu.SoundOffSprite, menu.SoundButton.Sprite);
    }

    [Fact]
    public void NewGameRemovesTheBannerAndStartsTheCountdown()
    {
        using var game = new GameFixture().Start();
        var trace = new MenuTrace(game);
        game.Click("NewGameButton");
        // The order matters: the button's own event comes first, then the countdown state becomes
        // active, and only then is the banner's event reported.
        Assert.Equal(["app:MainMenuNewGame", "KickOff State OnActive", "app:MainMenuBannerDestroy"], trace.Since());
        Assert.True(Managers.UI.inGameUI.GameObject.ActiveSelf);
        Assert.False(Managers.UI.mainMenu.GameObject.ActiveSelf);
    }

    [Fact]
    public void ContinueStartsTheCountdownWithoutAnEvent()
    {
        using var game = new GameFixture().Start();
        var trace = new MenuTrace(game);
        game.Click("ContinueButton");
        // The same sequence as for a new game, less the button's own event; the banner's event
        // still comes.
        Assert.Equal(["KickOff State OnActive", "app:MainMenuBannerDestroy"], trace.Since());
        Assert.IsType<KickOffState>(Managers.Game.State);
    }

    [Fact]
    public void RateOpensTheStorePage()
    {
        using var game = new GameFixture().Start();
        var trace = new MenuTrace(game);
        game.Click("RateButton");
        // Comparing the whole list also proves that one click opens the page only once.
        Assert.Equal([Constants.RATE_US_LINK], game.Host.Platform.OpenedUrls);
        Assert.Equal(["app:MainMenuRateUs"], trace.Events());
    }

    [Fact]
    public void TheSettingsPanelShowsBothVolumesAndItsBackButtonStoresThemWithoutAStep()
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        Assert.True(game.FindIn("Settings")!.ActiveSelf);
        game.Host.Step();
        Assert.Equal("100", Label(game, "EffectsValue").Text);
        Assert.Equal("20", Label(game, "MusicValue").Text);
        Assert.True(game.Host.DrewText("Keyboard"));
        // Opening the panel and showing the volumes must not write them; the key appears only
        // after the back button below.
        Assert.False(Prefs.HasKey("Sound"));
        game.Click("SettingsBack");
        Assert.False(game.FindIn("Settings")!.ActiveSelf);
        Assert.True(Managers.UI.mainMenu.GameObject.ActiveSelf);
        // The default of -1 lies outside the volume range, so a missing key cannot pass for a
        // stored volume. The stored values are fractions: 1 is shown as 100 and 0.2 as 20.
        Assert.Equal(1f, Prefs.GetFloat("Sound", -1));
        Assert.Equal(0.2f, Prefs.GetFloat("Music", -1));
    }

    [Fact]
    public void FiveStepsUpFromSilenceShowFour()
    {
        using var game = new GameFixture().Start();
        Managers.Audio.soundSource.Volume = 0;
        game.Click("SettingsButton");
        // Each step adds about 0.01 in single precision, and five of them end a hair below 0.05.
        // The label cuts the percentage instead of rounding it, so about 4.99999 shows as 4. The
        // lower bound on the volume proves that all five steps were taken.
        ClickTimes(game, "EffectsUp", 5);
        Assert.Equal("4", Label(game, "EffectsValue").Text);
        Assert.True(Managers.Audio.soundSource.Volume > 0.049f);
    }

    [Fact]
    public void StepsDownFromFullVolumeShow99Then98Then97AndAStepUpAtFullIsRefused()
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        // The volume is already 1, so this step must leave it at exactly 1. Otherwise the steps
        // down would start from another value and the first label would not be 99.
        game.Click("EffectsUp");
        Assert.Equal("100", Label(game, "EffectsValue").Text);
        Assert.Equal(1f, Managers.Audio.soundSource.Volume);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            game.Click("EffectsDown");
            seen.Add(Label(game, "EffectsValue").Text);
        }
        Assert.Equal(["99", "98", "97"], seen);
    }

    [Fact]
    public void AStepDownAtSilenceIsRefusedAndTheLabelStays()
    {
        using var game = new GameFixture().Start();
        // Half a percent is less than one step down. The step has to be refused as a whole,
        // leaving 0.005 as it is, not pulled to 0, and the label shows 0 before and after.
        Managers.Audio.musicSource.Volume = 0.005f;
        game.Click("SettingsButton");
        game.Runtime.Audio.RecordPlays = true;
        game.Click("MusicDown");
        Assert.Equal(0.005f, Managers.Audio.musicSource.Volume);
        Assert.Equal("0", Label(game, "MusicValue").Text);
        // The refused step still clicks.
        Assert.Contains(game.Runtime.Audio.Played, p => p.Clip == GameAssets.Shared.Sounds.MenuClick.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ChoosingAControlMethodStoresIt(int index)
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        var dropdown = game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!;
        // The value 7 belongs to none of the three methods, so the check at the end passes only if
        // the pick itself sets the input type.
        Managers.Input.inputType = (InputMethod)7;
        dropdown.SetValueQuietly((index + 1) % 3); // another entry shown, so picking this one is a change
        // Pick the entry by pointer: open the list, click the entry.
        game.Host.ClickAt(dropdown.GameObject.GetComponent<UiRect>()!.ScreenCenter);
        Assert.True(dropdown.IsOpen);
        // The entry's rectangle is available while the list is open, hence the check before it.
        // Its corner plus half its size gives the centre to click.
        Assert.True(game.Runtime.Ui.EntryRect(dropdown, index, out var min, out var size));
        game.Host.ClickAt(min + size / 2);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(index, Prefs.GetInt("Input", -1));
        Assert.Equal((InputMethod)index, Managers.Input.inputType);
        Assert.Equal(GameplayScene.InputMethodNames[index], Label(game, "ControlLabel").Text);
    }

    [Theory]
    [InlineData(null, InputMethod.KeyboardInput)]
    [InlineData(2, InputMethod.TouchLRInput)]
    public void AnIndexBeyondTheThreeMethodsStoresNothing(int? stored, InputMethod expected)
    {
        using var game = new GameFixture().Start();
        if (stored is { } s)
            Prefs.SetInt("Input", s);
        var dropdown = game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!;
        dropdown.Options.Add("Fourth"); // a scene with one more entry than methods
        // Neither row expects this method, so the final check proves that the handler replaced it:
        // by the stored method if there is one, else by the keyboard.
        Managers.Input.inputType = InputMethod.DragInput;
        dropdown.Value = 3;
        // Index 3 is one past the last method, 2. The handler must fall back without creating the
        // key when it was absent.
        game.FindIn("Settings")!.GetComponent<SettingsMenu>()!.InputMethodChanged();
        Assert.Equal(stored.HasValue, Prefs.HasKey("Input"));
        Assert.Equal(expected, Managers.Input.inputType);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void TheControlListStartsAtTheStoredMethod(int? stored, int shown)
    {
        // The fixture is constructed first and started later, because the stored method must be in
        // place before the scene is built.
        using var fixture = new GameFixture();
        if (stored is { } s)
            Prefs.SetInt("Input", s);
        using var game = fixture.Start();
        game.Click("SettingsButton");
        var dropdown = game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!;
        Assert.Equal(shown, dropdown.Value);
        // Showing the first entry as the default must not store it.
        Assert.Equal(stored.HasValue, Prefs.HasKey("Input"));
    }

    [Fact]
    public void TheCreditsPanelNamesTheLibrariesAndClosesWithItsBackButton()
    {
        using var game = new GameFixture().Start();
        game.Runtime.Audio.RecordPlays = true;
        game.Click("CreditsButton");
        game.Host.Step();
        var text = Label(game, "CreditsText").Text;
        Assert.Contains("Raylib-cs (Zlib licence)", text);
        Assert.Contains(".NET (MIT licence)", text);
        Assert.True(game.Host.DrewText(text));
        // Checked before the back button is clicked, since that button makes a click of its own.
        Assert.Single(game.Runtime.Audio.Played, p => p.Clip == GameAssets.Shared.Sounds.MenuClick.Name);
        game.Click("CreditsBack");
        Assert.False(game.FindIn("Credits")!.ActiveSelf);
        // The credits panel's back button stores the volumes as well, just as the one in the
        // settings does.
        Assert.True(Prefs.HasKey("Music"));
    }

    [Fact]
    public void TheMousePointerShowsWhichButtonIsUnderIt()
    {
        using var game = new GameFixture().Start();
        var rate = game.Button("RateButton");
        game.Host.PointerTo(rate.GameObject.GetComponent<UiRect>()!.ScreenCenter);
        // The hovered button is worked out during a step, so moving the pointer alone is not
        // enough.
        game.Host.Step();
        Assert.Same(rate, game.Runtime.Ui.Hovered);
        Assert.True(rate.IsHovered);
        // Both plates come from the same frame, so the only difference between them is the
        // pointer. Single also requires that each button draws one item under its name.
        var plate = game.Host.DrawnBy("RateButton").Single();
        var idle = game.Host.DrawnBy("SoundButton").Single();
        Assert.NotEqual(idle.Color, plate.Color);
        // A point with no button under it, so the hover has to be cleared and not just moved to
        // another button.
        game.Host.PointerTo(new(540, 100));
        game.Host.Step();
        Assert.Null(game.Runtime.Ui.Hovered);
        Assert.False(rate.IsHovered);
    }
}
