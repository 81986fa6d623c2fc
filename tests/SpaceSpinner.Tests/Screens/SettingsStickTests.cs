using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Screens;

/// <summary>The volumes the settings screen stores come back at the next start; holding − or + steps on.</summary>
public class SettingsStickTests
{
    /// <summary>A game whose preference file already holds <paramref name="floats"/> and <paramref name="texts"/> before it starts.</summary>
    private static GameFixture StartWithFile(string floats, string texts = "{}")
    {
        string root = Path.Combine(Path.GetTempPath(), "spacespinner-test-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(root, "config", "space-spinner");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), $$"""{ "version": 1, "text": {{texts}}, "int": {}, "float": {{floats}} }""");
        return new GameFixture(root: root).Start();
    }

    private static string Label(GameFixture game, string name) => game.FindIn(name)!.GetComponent<UiText>()!.Text;

    public static TheoryData<string, string, float, float> StoredVolumes() => new()
    {
        // file's float entries, its text entries, effects volume, music volume (as the menu plays it)
        { """{ "Sound": 0.45, "Music": 0.6 }""", "{}", 0.45f, 0.6f },
        { """{ "Sound": 0, "Music": 1 }""", "{}", 0f, 1f },
        { "{}", "{}", GameplayScene.EffectsVolume, GameplayScene.MusicVolume },
        { """{ "Sound": 1.5, "Music": -0.2 }""", "{}", GameplayScene.EffectsVolume, GameplayScene.MusicVolume },
        { """{ "Music": 0.3 }""", """{ "Sound": "loud" }""", GameplayScene.EffectsVolume, 0.3f },
    };

    [Theory]
    [MemberData(nameof(StoredVolumes))]
    public void TheStoredVolumesAreOnTheSourcesAtStartAndInTheSettings(string floats, string texts, float effects, float music)
    {
        using var game = StartWithFile(floats, texts);
        Assert.Equal(effects, Managers.Audio.soundSource.Volume);
        Assert.Equal(music, Managers.Audio.musicSource.Volume);
        game.Click("SettingsButton");
        Assert.Equal(SettingsMenu.Percent(effects), Label(game, "EffectsValue"));
        Assert.Equal(SettingsMenu.Percent(music), Label(game, "MusicValue"));
        // The countdown lowers the music to half the player's level, and the menu brings it back.
        game.Click("SettingsBack");
        game.Click("NewGameButton");
        Assert.Equal(music * 0.5f, Managers.Audio.musicSource.Volume);
        Managers.UI.inGameUI.GameBackButtonClicked();
        Assert.Equal(music, Managers.Audio.musicSource.Volume);
    }

    [Fact]
    public void WithNothingStoredTheSceneVolumesHoldAsBefore()
    {
        using var game = new GameFixture().Start();
        Assert.Equal(0.2f, Managers.Audio.musicSource.Volume);
        Assert.Equal(1f, Managers.Audio.soundSource.Volume);
        game.Click("NewGameButton");
        Assert.Equal(0.1f, Managers.Audio.musicSource.Volume);
    }

    [Fact]
    public void StepsMadeInOneRunComeBackInTheNext()
    {
        string root = Path.Combine(Path.GetTempPath(), "spacespinner-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        using (var first = new GameFixture(root: Path.Combine(root, "keep")).Start())
        {
            first.Click("SettingsButton");
            for (int i = 0; i < 3; i++)
                first.Click("MusicUp");
            first.Click("EffectsDown");
            first.Click("SettingsBack");
            first.Runtime.Quit();
            File.Copy(first.PrefsPath, Path.Combine(root, "prefs.json"));
        }
        string folder = Path.Combine(root, "again", "config", "space-spinner");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(root, "prefs.json"), Path.Combine(folder, "prefs.json"));
        using var second = new GameFixture(root: Path.Combine(root, "again")).Start();
        second.Click("SettingsButton");
        Assert.Equal("23", Label(second, "MusicValue"));
        Assert.Equal("99", Label(second, "EffectsValue"));
    }

    [Fact]
    public void HoldingAStepButtonRepeatsAfterAPauseTenTimesASecond()
    {
        using var game = new GameFixture(frameTime: 1.0 / 100).Start();
        game.Click("SettingsButton");
        game.Host.Step();
        var up = game.FindIn("MusicUp")!.GetComponent<UiRect>()!.ScreenCenter;
        var music = Managers.Audio.musicSource;
        game.Host.PointerDown(up);
        game.Host.Step();
        Assert.Equal(0.21f, music.Volume, 0.0001f); // one step as it goes down
        game.Host.Run(0.35);
        Assert.Equal(0.21f, music.Volume, 0.0001f); // nothing more before 0.4 s
        game.Host.Run(0.1); // 0.45 s: the first repeat
        Assert.Equal(0.22f, music.Volume, 0.0001f);
        game.Host.Run(1.0); // ten more a second
        Assert.Equal(0.32f, music.Volume, 0.0001f);
        game.Host.PointerUp();
        game.Host.Step();
        game.Host.Run(0.5);
        Assert.Equal(0.32f, music.Volume, 0.0001f); // letting go clicks no more
        Assert.Equal(SettingsMenu.Percent(music.Volume), Label(game, "MusicValue"));

        // Enter held on a focused step button repeats the same way.
        game.Host.Tap(Keys.Tab); // the ring shows again
        game.Runtime.Ui.Focus(game.Button("MusicDown"));
        game.Host.HoldKeys(Keys.Enter);
        game.Host.Run(0.95); // 1 + 6 steps
        game.Host.ReleaseKeys(Keys.Enter);
        game.Host.Step();
        Assert.Equal(0.25f, music.Volume, 0.0001f);
    }

    [Theory]
    [InlineData(0.21)]
    [InlineData(0.3)]
    [InlineData(0.39)]
    [InlineData(0.5)]
    [InlineData(1.0)]
    public void ATapOverSlowFramesStepsOnce(double frameTime)
    {
        // A slow machine: the press is seen in one frame, the button still down in the next, and
        // the release in the one after. Only the time from the press on counts as held.
        using var game = new GameFixture(frameTime: frameTime).Start();
        game.Click("SettingsButton");
        game.Host.Step();
        var music = Managers.Audio.musicSource;
        game.Host.PointerDown(game.FindIn("MusicUp")!.GetComponent<UiRect>()!.ScreenCenter);
        game.Host.Step(2);
        game.Host.PointerUp();
        game.Host.Step();
        Assert.Equal(0.21f, music.Volume, 0.0001f);
    }

    [Fact]
    public void HeldStepsStillStopAtTheEnds()
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        game.Host.Step();
        var fx = Managers.Audio.soundSource;
        game.Host.PointerDown(game.FindIn("EffectsUp")!.GetComponent<UiRect>()!.ScreenCenter);
        game.Host.Run(1.5);
        game.Host.PointerUp();
        game.Host.Step();
        Assert.Equal(1f, fx.Volume); // every step up from 1 refused whole
        Assert.Equal("100", Label(game, "EffectsValue"));

        game.Host.PointerDown(game.FindIn("MusicDown")!.GetComponent<UiRect>()!.ScreenCenter);
        game.Host.Run(4); // far more steps than the 20 down to 0
        game.Host.PointerUp();
        game.Host.Step();
        float m = Managers.Audio.musicSource.Volume;
        Assert.InRange(m, 0f, 0.01f); // the last step that would pass 0 is refused, not clamped
        Assert.Equal("0", Label(game, "MusicValue"));
    }
}
