/*
 * Drives the audio manager inside a started game and reads the results from its two sources, the
 * clip lists and the host's measured output level. Each test starts its own GameFixture and
 * reaches the manager through the static Managers.Audio, so the game must be started before that
 * is read. Sounds are requested by method call, and the host is then stepped wherever time has to
 * pass for a position or level to change.
 */
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Flow;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Audio;

/// <summary>The audio manager in the running game: volume steps, muting and the effect requests.</summary>
public class AudioManagerTests
{
    /// <summary>
    /// Start volume, step, and the volume expected afterwards. A step whose sum would leave 0 to 1
    /// changes nothing, so 0.995 + 0.01 stays at 0.995.
    /// </summary>
    public static TheoryData<float, float, float> Steps() => new()
    {
        { 0.99f, +0.01f, 1.0f },   // a sum of exactly 1 is accepted
        { 1.0f, +0.01f, 1.0f },    // past 1: refused, not clamped
        { 0.995f, +0.01f, 0.995f },
        { 0.005f, -0.01f, 0.005f }, // below 0: refused, not clamped to 0
        { 0.01f, -0.01f, 0.0f },   // exactly 0 is accepted
        { 0.5f, -0.01f, 0.49f },
    };

    /// <summary>
    /// The effects and the music have separate setters, and each row is put through both to hold
    /// them to the same rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void AVolumeStepIsTakenWholeOrRefusedWhole(float start, float step, float expected)
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        audio.soundSource.Volume = start;
        audio.musicSource.Volume = start;
        audio.SetSoundFxVolume(step);
        audio.SetSoundMusicVolume(step);
        Assert.Equal(expected, audio.soundSource.Volume, 6);
        Assert.Equal(expected, audio.musicSource.Volume, 6);
    }

    /// <summary>
    /// Five float steps of 0.01 add up to slightly less than 0.05, and the label drops the fraction
    /// instead of rounding it, so it reads 4 and not 5.
    /// </summary>
    [Fact]
    public void FiveStepsUpFromSilenceLeaveALabelOfFour()
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        audio.soundSource.Volume = 0;
        for (int i = 0; i < 5; i++)
            audio.SetSoundFxVolume(0.01f);
        Assert.Equal("4", SettingsMenu.Percent(audio.soundSource.Volume));
        Assert.Equal("100", SettingsMenu.Percent(1f));
    }

    [Fact]
    public void StepsUpFromSilenceStopJustBelowFullAndShow99()
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        audio.musicSource.Volume = 0;
        // 150 is well over the hundred or so steps the range holds. The surplus ones are refused,
        // which shows that the volume stays where it stopped.
        for (int i = 0; i < 150; i++)
            audio.SetSoundMusicVolume(0.01f);
        float v = audio.musicSource.Volume;
        // The volume is short of full, yet by less than one step, so the next step would pass 1
        // and be refused.
        Assert.True(v < 1f && v + 0.01f > 1f, $"stopped at {v}");
        Assert.Equal("99", SettingsMenu.Percent(v));
    }

    /// <summary>
    /// This setter assigns a level, whereas SetSoundMusicVolume adds a step to the present one.
    /// </summary>
    [Fact]
    public void SetGameMusicVolumeTakesTheValueAsItIs()
    {
        using var game = new GameFixture().Start();
        Managers.Audio.SetGameMusicVolume(0.37f);
        Assert.Equal(0.37f, Managers.Audio.musicSource.Volume);
    }

    /// <summary>The game with only the effects source able to sound: music stopped, the switch off for the sounds that check it.</summary>
    private static GameFixture Quiet()
    {
        var game = new GameFixture().Start();
        Managers.Audio.StopGameMusic();
        UserPrefs.isSound = 0;
        game.Host.Run(0.1);
        // The level is reset after the music has been stopped for a while, so the silence checked
        // below is measured over the second run only.
        game.Host.ResetAudioLevel();
        game.Host.Run(0.1);
        Assert.Equal(0, game.Host.AudioRms);
        return game;
    }

    [Fact]
    public void MutingStopsNothingAndUnmutingMakesItHeard()
    {
        using var game = Quiet();
        var audio = Managers.Audio;
        audio.MuteGame();
        Assert.True(audio.musicSource.Mute && audio.soundSource.Mute);
        audio.PlayClickSound();
        // A muted source still takes the clip and plays it; only the output is silent.
        Assert.Same(audio.menuClickSound, audio.soundSource.Clip);
        Assert.True(audio.soundSource.IsPlaying);
        audio.PlayCoinSound();
        Assert.Same(audio.CoinCollectSound, audio.soundSource.Clip);
        // Resetting first keeps anything measured earlier out of the level of these three frames.
        game.Host.ResetAudioLevel();
        game.Host.Step(3);
        Assert.Equal(0, game.Host.AudioRms);
        Assert.True(audio.soundSource.IsPlaying);

        // No new play request follows: what is heard next is the coin sound that kept running
        // while muted.
        audio.UnMuteGame();
        Assert.False(audio.musicSource.Mute || audio.soundSource.Mute);
        game.Host.ResetAudioLevel();
        game.Host.Step(3);
        Assert.True(game.Host.AudioRms > 0.001, $"rms {game.Host.AudioRms}");
    }

    [Fact]
    public void TheCoinSoundCutsAClickAndStartsFromItsBeginning()
    {
        using var game = Quiet();
        var audio = Managers.Audio;
        // Recording is switched on before the first request, so that both plays are listed.
        game.Runtime.Audio.RecordPlays = true;
        audio.PlayClickSound();
        // Moves the click past its start; otherwise the position of 0 checked after the coin sound
        // would prove nothing.
        game.Host.Step(2);
        Assert.True(audio.soundSource.Position > 0);
        audio.PlayCoinSound();
        Assert.Same(audio.CoinCollectSound, audio.soundSource.Clip);
        Assert.True(audio.soundSource.IsPlaying);
        Assert.Equal(0, audio.soundSource.Position);
        // The music plays through the same mixer, so only the entries of the effects source are
        // compared, in the order they were played.
        var played = game.Runtime.Audio.Played.Where(p => p.Source == "Effects").Select(p => p.Clip).ToList();
        Assert.Equal([audio.menuClickSound.Name, audio.CoinCollectSound.Name], played);
    }

    [Fact]
    public void EveryOtherEffectReplacesTheClipThatIsPlaying()
    {
        using var game = Quiet();
        var audio = Managers.Audio;
        (Action play, SoundClip clip)[] effects =
        [
            (audio.PlayFidgetAvailableSound, audio.FidgetAvailableSound),
            (audio.PlayCollisionSound, audio.collisionSound),
            (audio.PlayClickSound, audio.menuClickSound),
        ];
        // Gives the first effect in the table a running clip to replace.
        audio.PlayCoinSound();
        game.Host.Step(2);
        foreach (var (play, clip) in effects)
        {
            play();
            Assert.Same(clip, audio.soundSource.Clip);
            Assert.Equal(0, audio.soundSource.Position);
            // Lets this clip advance, so the next effect has to start again from 0 to pass.
            game.Host.Step(2);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoseAndWinStopTheMusic(bool lose)
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        // The music has to be running here, or finding it stopped later would say nothing about
        // the call.
        Assert.True(audio.musicSource.IsPlaying);
        if (lose)
            audio.PlayLoseSound();
        else
            audio.PlayWinSound();
        Assert.False(audio.musicSource.IsPlaying);
        Assert.Same(lose ? audio.loseSound : audio.winSound, audio.soundSource.Clip);
        Assert.True(audio.soundSource.IsPlaying);
    }

    [Fact]
    public void AOneClipLightShowListAlwaysPlaysThatClip()
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        // Replacing the list with its last clip also shows that the draw follows the list's
        // present length: an index meant for the longer list would fall outside this one.
        var only = audio.BGLightSound[^1];
        audio.BGLightSound = [only];
        for (int i = 0; i < 20; i++)
        {
            // Cleared on every pass, so a clip left from the pass before cannot satisfy the check.
            audio.soundSource.Clip = null;
            audio.PlayBGLightSound();
            Assert.Same(only, audio.soundSource.Clip);
            Assert.True(audio.soundSource.IsPlaying);
        }
    }

    [Fact]
    public void TheLightShowClipIsDrawnAtRandomFromTheWholeList()
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        // With a single clip the comparison below would hold without any random choice.
        Assert.True(audio.BGLightSound.Count > 1);
        var seen = new HashSet<SoundClip>();
        // Enough draws that missing a clip of a short list by chance is very unlikely. The number
        // would have to grow with a much longer list.
        for (int i = 0; i < 200; i++)
        {
            audio.PlayBGLightSound();
            seen.Add(audio.soundSource.Clip!);
        }
        Assert.Equal(audio.BGLightSound.ToHashSet(), seen);
    }

    /// <summary>
    /// Of these values only 1 leaves the sound on. The row with 2 shows that a nonzero value is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void TheSwitchIsAppliedWhenTheGameStarts(int isSound, bool muted)
    {
        // Made and started in two steps, because the switch must be set before the start that
        // applies it.
        using var fixture = new GameFixture();
        UserPrefs.isSound = isSound; // nothing stored yet, so the value in memory stands
        using var game = fixture.Start();
        Assert.Equal(muted, Managers.Audio.musicSource.Mute);
        Assert.Equal(muted, Managers.Audio.soundSource.Mute);
        // The menu's music runs all the same, silent or not.
        Assert.True(Managers.Audio.musicSource.IsPlaying);
        // Muting at the start does not hold the music back, so it is already under way if the
        // sound is turned on later.
        Assert.Same(Managers.Audio.gameMusic, Managers.Audio.musicSource.Clip);
    }
}
