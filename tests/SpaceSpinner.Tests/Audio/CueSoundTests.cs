/*
 * Tests the short cues that accompany a push, a speed band, the brake, a purchase and a reward.
 * They play on the audio manager's cueSources, apart from the single effects source, so several
 * can sound together. Some tests call the manager directly and measure the mix on a MixTape;
 * others play a real round or purchase and read the mixer's list of played clips. In the measured
 * tests the other sources are hushed first, so that the levels belong to the cues alone.
 */
using SpaceSpinner.Ads;
using SpaceSpinner.Audio;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Audio;

/// <summary>The cues of the spin, the shop and the reward: their own sources, their moments, their levels.</summary>
public class CueSoundTests
{
    /// <summary>
    /// The first value selects the call in Play, and the second is the name of the clip that call
    /// must start.
    /// </summary>
    public static TheoryData<string, string> Cues => new()
    {
        { "push", "pushWhoosh" },
        { "band 2", "speedBand2" },
        { "brake", "brake" },
        { "purchase", "purchaseFanfare" },
        { "reward", "coinShower" },
    };

    private static void Play(string cue)
    {
        // A name with no case here plays nothing, and the test using it then fails for want of a
        // playing source.
        var audio = Managers.Audio;
        switch (cue)
        {
            case "push": audio.PlayPushSound(0.6f); break;
            case "band 2": audio.PlaySpeedBandSound(2); break;
            case "brake": audio.PlayBrakeSound(); break;
            case "purchase": audio.PlayPurchaseSound(); break;
            case "reward": audio.PlayRewardSound(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void ACueSoundsOnItsOwnSourceAndLeavesTheEffectPlaying(string cue, string clip)
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        audio.PlayFidgetAvailableSound();
        game.Host.Step(4);
        // The effect's position before the cue. Finding it further on afterwards shows that the
        // effect ran on and was not restarted.
        double at = audio.soundSource.Position;
        Play(cue);
        game.Host.Run(0.2);
        var playing = audio.cueSources.Where(s => s.IsPlaying).ToList();
        // Exactly one source may be playing, so a cue that took two would fail as well.
        Assert.Equal(clip, Assert.Single(playing).Clip!.Name);
        Assert.Same(audio.FidgetAvailableSound, audio.soundSource.Clip);
        Assert.True(audio.soundSource.IsPlaying && audio.soundSource.Position > at);
    }

    /// <summary>Every source silent but the cues, which take their level from the effects volume.</summary>
    private static void HearOnlyCues(GameFixture game)
    {
        var audio = Managers.Audio;
        // The effects source keeps its volume because the cues take their level from it. It is
        // silenced by stopping it instead.
        MixTape.HushAllBut(game, [audio.soundSource, .. audio.cueSources]);
        audio.soundSource.Stop();
    }

    [Fact]
    public void APushsWhooshRisesInPitchAndLoudnessWithItsStrength()
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        HearOnlyCues(game);
        using var tape = new MixTape(game.Runtime.Audio);
        var heard = new List<(float Pitch, double Rms)>();
        foreach (float strength in new[] { 0f, 0.3f, 0.6f, 1f })
        {
            // Marks where this whoosh begins on the tape, so its RMS holds nothing of the ones
            // before.
            int from = tape.Mark;
            audio.PlayPushSound(strength);
            // Single also requires the whoosh before to have ended within its half second; two
            // still sounding would throw here.
            var source = audio.cueSources.Single(s => s.IsPlaying);
            float pitch = source.Pitch;
            game.Host.Run(0.5);
            heard.Add((pitch, tape.Rms(from, tape.Mark)));
        }
        for (int i = 1; i < heard.Count; i++)
        {
            Assert.True(heard[i].Pitch > heard[i - 1].Pitch, $"pitch {heard[i].Pitch} after {heard[i - 1].Pitch}");
            // Loudness must grow by more than a fifth at each strength, so a negligible rise does
            // not pass.
            Assert.True(heard[i].Rms > heard[i - 1].Rms * 1.2, $"RMS {heard[i].Rms} after {heard[i - 1].Rms}");
        }
        // A firm 900 px swipe is a push of strength 0.6.
        Assert.Equal(0.6f, AudioManager.PushStrength(900), 3);
        // Strength is held at 1 however long the swipe.
        Assert.Equal(1f, AudioManager.PushStrength(5000));
    }

    [Fact]
    public void ARoundSoundsEveryPushEachSpeedBandOnceInTurnAndTheBrake()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        for (int i = 0; i < 4; i++)
        {
            // Pushes follow each other by 0.3 s, so the spinner gathers speed through all the
            // bands.
            PushClockwise(game, 1400);
            game.Host.Run(0.3);
        }
        // The wait ends when the spinner reports that it has stopped, or fails after 12 seconds.
        Assert.True(game.Host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 12));
        game.Host.Step();
        var cues = game.Runtime.Audio.Played.Where(p => p.Source.StartsWith("Cue", StringComparison.Ordinal)).Select(p => p.Clip).ToList();
        // Compared with the spinner's own count rather than with 4, so each push it counted must
        // have had its whoosh.
        Assert.Equal(Fidget.spinCount, cues.Count(c => c == "pushWhoosh"));
        // The list is compared whole and in order: a band that rang again, for instance as the
        // spinner slowed down through it, would add an entry and fail.
        Assert.Equal(["speedBand1", "speedBand2", "speedBand3"], cues.Where(c => c.StartsWith("speedBand", StringComparison.Ordinal)));
        Assert.Equal("brake", cues[^1]);
        Assert.Single(cues, "brake");
        // Three different clip names, so the bands can be told apart in the list above.
        Assert.Equal(3, GameAssets.Shared.Sounds.SpeedBandChimes.Select(c => c.Name).Distinct().Count());
    }

    /// <summary>When each band's chime began to sound, in seconds before now: how far its source has played it.</summary>
    private static Dictionary<string, double> ChimeStarts() =>
        Managers.Audio.cueSources
            .Where(s => s.IsPlaying && s.Clip!.Name.StartsWith("speedBand", StringComparison.Ordinal))
            .ToDictionary(s => s.Clip!.Name, s => s.Position / s.Pitch);

    [Fact]
    public void OneChargedPushThatCrossesEveryBandRingsTheChimesAsARisingRun()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        HearOnlyCues(game);
        // A swipe is measured within the screen, and none across it is this strong: the push is given
        // straight, as a swipe 2400 px long would give it.
        Fidget.Push(-1, 2400);
        // The third chime is due two spacings after the first, about 0.28 s, so this run reaches
        // it while all three are still playing.
        game.Host.Run(0.35);
        // Clockwise speed is negative, so being past the top band means being below its negated
        // value. Without this the push might not have earned all three chimes.
        Assert.True(Fidget.Body.AngularVelocity < -Spinner.SpeedBands[^1], $"the push reached only {Fidget.Body.AngularVelocity} degrees per second");
        var started = ChimeStarts();
        // Sorted by name, so this shows only that all three are sounding. Their order in time is
        // checked below.
        Assert.Equal(["speedBand1", "speedBand2", "speedBand3"], started.Keys.Order());
        // Band 1 first, then each higher chime one even step later: far enough apart to be heard one
        // by one (a cluster would be within a few ms), close enough to be one run.
        double first = started["speedBand1"] - started["speedBand2"], second = started["speedBand2"] - started["speedBand3"];
        // The values are ages, so an older chime has the larger one, and a positive difference
        // means that the lower band rang first.
        Assert.InRange(first, 0.1, 0.2);
        Assert.Equal(first, second, 0.002);
        Assert.Equal(AudioManager.ChimeSpacing, first, 0.002);
    }

    /// <summary>
    /// Both times count from the first chime. Asked for at 0.05 s, the second waits about 0.09 s
    /// more, to come 0.14 s after the first; asked for at 0.25 s, it has nothing to wait for.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0.14)]  // asked for 50 ms after the last: waits for its turn
    [InlineData(0.25, 0.25)]  // asked for after the spacing: rings at once
    public void AChimeAskedForSoonAfterAnotherWaitsItsTurnAndALaterOneRingsAtOnce(double after, double apart)
    {
        // Frames of 10 ms make the requests fall close to the times asked for; the tolerance of 12
        // ms below allows for about one frame.
        using var game = new GameFixture(frameTime: 0.01).Start();
        var audio = Managers.Audio;
        HearOnlyCues(game);
        audio.PlaySpeedBandSound(1);
        game.Host.Run(after);
        audio.PlaySpeedBandSound(2);
        game.Host.Run(0.3);
        var started = ChimeStarts();
        Assert.Equal(apart, started["speedBand1"] - started["speedBand2"], 0.012);
    }

    [Fact]
    public void ADelayedChimeIsSilentUntilItsTurnAndStoppingItCallsItOff()
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        HearOnlyCues(game);
        using var tape = new MixTape(game.Runtime.Audio);
        audio.PlaySpeedBandSound(1);
        game.Host.Run(1.0); // the first chime has rung out
        // The tape is judged from here on, leaving out the first chime.
        int quiet = tape.Mark;
        audio.PlaySpeedBandSound(2); // at once: the first one's turn is long past
        audio.PlaySpeedBandSound(3); // waits a spacing
        // A waiting chime already holds its source and counts as playing, though its position
        // stays at 0 until its turn.
        var third = audio.cueSources.Single(s => s.Clip?.Name == "speedBand3" && s.IsPlaying);
        // Half a spacing is too short for the third chime's turn to come.
        game.Host.Run(AudioManager.ChimeSpacing / 2);
        Assert.Equal(0, third.Position);
        third.Stop();
        // Runs well past the moment the third chime was due, so a stop that only postponed it
        // would show.
        game.Host.Run(0.3);
        Assert.False(third.IsPlaying);
        // The third chime was stopped before it began, so the sound on this stretch comes from the
        // second.
        Assert.True(tape.Rms(quiet, tape.Mark) > 0.005, "the second chime did not ring");
    }

    [Fact]
    public void BuyingADesignSoundsTheFanfareAndOneOutOfReachSoundsNothing()
    {
        using var game = new GameFixture().Start();
        // Enough for the design at 5000 but not for the one at 10000.
        UserPrefs.CoinCount = 6000;
        NewGameReady(game);
        Ui.UseFidget(1); // 5000: bought
        Ui.UseFidget(2); // 10000: out of reach
        Ui.UseFidget(1); // owned now: chosen, not bought again
        var cues = game.Runtime.Audio.Played.Where(p => p.Source.StartsWith("Cue", StringComparison.Ordinal)).Select(p => p.Clip).ToList();
        // The whole list is compared, so neither the refused purchase nor the second choice of
        // design 1 may sound any cue.
        Assert.Equal(["purchaseFanfare"], cues);
        // 6000 less 5000, taken once: choosing an owned design costs nothing.
        Assert.Equal(1000, UserPrefs.CoinCount);
    }

    [Fact]
    public void TheVideosRewardSoundsTheCoinShower()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        // The reward handler is called directly, as though a video had been watched to its end, so
        // no advertisement is needed.
        AdsManager.Instance.HandleRewardBasedVideoRewarded(null, new Reward("coins", 1000));
        Assert.Contains(game.Runtime.Audio.Played, p => p.Source.StartsWith("Cue", StringComparison.Ordinal) && p.Clip == "coinShower");
    }

    [Fact]
    public void TheSoundSwitchSilencesTheCuesAndTurnsThemBackOn()
    {
        using var fixture = new GameFixture();
        // Set before the start, which is when the switch is applied to the cue sources too.
        UserPrefs.isSound = 0;
        using var game = fixture.Start();
        var audio = Managers.Audio;
        Assert.All(audio.cueSources, s => Assert.True(s.Mute));
        HearOnlyCues(game);
        using var tape = new MixTape(game.Runtime.Audio);
        audio.PlayRewardSound();
        game.Host.Run(0.3);
        // The peak covers the tape from its beginning, so not even a brief sound may slip through
        // at the cue's start.
        Assert.Equal(0f, tape.Peak(0, tape.Mark));

        audio.UnMuteGame();
        // Marked after unmuting, so the silent stretch before does not lower the RMS.
        int from = tape.Mark;
        audio.PlayPushSound(0.6f);
        game.Host.Run(0.3);
        Assert.True(tape.Rms(from, tape.Mark) > 0.005);
        audio.MuteGame();
        Assert.All(audio.cueSources, s => Assert.True(s.Mute));
    }
}
