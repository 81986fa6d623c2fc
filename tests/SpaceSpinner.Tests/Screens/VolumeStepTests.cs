using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Screens;

/// <summary>
/// The settings panel's volume steps: 1 % a press, a step that would leave 0 to 1 refused whole,
/// and the label the volume times 100 in single precision, cut toward zero.
/// </summary>
public class VolumeStepTests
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
}
