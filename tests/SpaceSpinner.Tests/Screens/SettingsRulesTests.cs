using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Screens;

/// <summary>
/// The settings panel: the volume steps (1 % a press, a step that would leave 0 to 1 refused
/// whole, the label the volume times 100 in single precision, cut toward zero) and the control
/// list, whose entries in order stand for the three control methods.
/// </summary>
public class SettingsRulesTests
{
    public static TheoryData<string, float, int, float, string> Steps() => new()
    {
        // volume ("Effects" or "Music"), before, presses (+ up, - down), after, label
        { "Effects", 0f, 1, 0.01f, "1" }, // 0.01f × 100 is 1 in single precision (0.99999... in double)
        { "Music", 0f, 4, 0.04f, "4" },
        { "Effects", 0.2f, 9, 0.29f, "29" }, // single precision again: 28.99999... in double
        { "Music", 0.5f, -3, 0.47f, "47" },
        { "Effects", 0.99f, 1, 1f, "100" }, // landing on 1 is allowed
        { "Music", 0.01f, -1, 0f, "0" }, // landing on 0 is allowed
        { "Music", 1f, 1, 1f, "100" }, // refused
        { "Effects", 0f, -1, 0f, "0" }, // refused
        { "Effects", 0.995f, 1, 0.995f, "99" }, // would pass 1: refused whole, not clamped to 1
        { "Music", 0.005f, -2, 0.005f, "0" }, // would pass 0: refused, twice
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AStepIsOnePercentAndTheLabelShowsTheVolumeCutToAWholePercent(string which, float before, int presses, float after, string label)
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        SoundSource source = which == "Effects" ? Managers.Audio.soundSource : Managers.Audio.musicSource;
        SoundSource other = which == "Effects" ? Managers.Audio.musicSource : Managers.Audio.soundSource;
        float otherBefore = other.Volume;
        source.Volume = before;
        string button = which + (presses > 0 ? "Up" : "Down");
        for (int i = 0; i < Math.Abs(presses); i++)
            game.Click(button);
        Assert.Equal(after, source.Volume, 0.00001f);
        Assert.Equal(label, game.FindIn(which + "Value")!.GetComponent<UiText>()!.Text);
        Assert.Equal(otherBefore, other.Volume);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheControlListTakesTheStoredMethodQuietly(int stored)
    {
        using var fixture = new GameFixture();
        Prefs.SetInt("Input", stored);
        using var game = fixture.Start();
        game.Host.Step();
        game.Runtime.Audio.RecordPlays = true;
        game.Runtime.Audio.ClearPlayed();
        game.Click("SettingsButton");
        // The panel fills its list from the store as it first opens: taken as it is, not chosen, so
        // the settings button's click is the only one.
        Assert.Equal(stored, game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!.Value);
        Assert.Equal(stored == 1 ? "Drag" : "Touch left / right", game.FindIn("ControlLabel")!.GetComponent<UiText>()!.Text);
        Assert.Single(game.Runtime.Audio.Played, p => p.Clip == GameAssets.Shared.Sounds.MenuClick.Name);
    }

    [Theory]
    [InlineData(0, InputMethod.KeyboardInput, "Keyboard")]
    [InlineData(1, InputMethod.DragInput, "Drag")]
    [InlineData(2, InputMethod.TouchLRInput, "Touch left / right")]
    public void TheControlListsTheThreeMethodsInTheirOrder(int entry, InputMethod method, string shown)
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        var dropdown = game.FindIn("ControlDropdown")!.GetComponent<UiDropdown>()!;
        Assert.Equal(3, dropdown.Options.Count);
        dropdown.SetValueQuietly((entry + 1) % 3);
        game.Host.ClickAt(dropdown.GameObject.GetComponent<UiRect>()!.ScreenCenter);
        Assert.True(game.Host.DrewText(shown)); // the open list shows every entry
        Assert.True(game.Runtime.Ui.EntryRect(dropdown, entry, out var min, out var size));
        game.Host.ClickAt(min + size / 2);
        Assert.Equal(method, Managers.Input.inputType);
        Assert.Equal((int)method, Prefs.GetInt("Input", -1));
        Assert.Equal(shown, game.FindIn("ControlLabel")!.GetComponent<UiText>()!.Text);
    }
}
