using SpaceSpinner.Flow;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Audio;

/// <summary>Which cue source a cue takes, and the level it is given there.</summary>
public class CueSourceTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void ACuesLevelIsItsOwnShareOfTheEffectsVolume(float effects)
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        audio.soundSource.Volume = effects;
        audio.PlayBrakeSound();
        Assert.Equal(effects * 0.6f, audio.cueSources.Single(s => s.IsPlaying).Volume, 5);
    }

    [Fact]
    public void EachCueTakesASourceThatIsFreeAndWithNoneFreeTheOneThatHasPlayedLongest()
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        var cues = audio.cueSources;
        Assert.True(cues.Count >= 2);
        for (int i = 0; i < cues.Count; i++)
        {
            audio.PlayRewardSound();
            Assert.Equal(i + 1, cues.Count(s => s.IsPlaying));
            game.Host.Step();
        }
        // All busy: the first started has played longest, and it is the one taken.
        audio.PlayBrakeSound();
        Assert.Same(audio.brakeSound, cues[0].Clip);
        Assert.All(cues.Skip(1), s => Assert.Same(audio.rewardSound, s.Clip));
        Assert.All(cues, s => Assert.True(s.IsPlaying));
    }
}
