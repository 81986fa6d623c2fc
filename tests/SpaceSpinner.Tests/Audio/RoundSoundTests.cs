using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Audio;

/// <summary>The sound of real rounds, measured on the headless mix.</summary>
public class RoundSoundTests
{
    private static PopUp Popup => Managers.UI.popup;

    [Theory]
    [InlineData(PopUp.PopupState.PAUSE)]
    [InlineData(PopUp.PopupState.QUIT)]
    public void NothingTicksUnderAPopupAndTheTickGoesOnWhenItCloses(PopUp.PopupState state)
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        var tick = MixTape.Tick;
        PushClockwise(game);
        // Open the popup inside the stretch where the timer asks for its tick every frame.
        Assert.True(game.Host.RunUntil(() => tick.IsPlaying, 3), "the tick never started");
        MixTape.HushAllBut(game, tick);
        using var tape = new MixTape(game.Runtime.Audio);
        game.Host.Run(0.6);
        Assert.True(tape.Rms(0, tape.Mark) > 0.01, "the tick is not heard before the popup");

        Popup.SetPopupState(state);
        double opened = game.Host.Time;
        game.Host.Step(); // the pause fades out within the frame
        int from = tape.Mark;
        game.Host.Run(2);
        Assert.Equal(0f, tape.Peak(from, tape.Mark));
        Assert.True(tick.IsPaused);
        Assert.Equal(0, CountPlayed(game, GameAssets.Shared.Sounds.TimerTick.Name, since: opened));

        Popup.SetPopupState(PopUp.PopupState.NONE);
        from = tape.Mark;
        game.Host.Run(0.6);
        Assert.True(tick.IsPlaying);
        Assert.True(tape.Rms(from, tape.Mark) > 0.01, "the tick did not come back after the popup");
        Assert.Equal(0, CountPlayed(game, GameAssets.Shared.Sounds.TimerTick.Name, since: opened)); // resumed, not restarted
    }

    /// <summary>RMS of the whirr alone over the half second after a push that starts it.</summary>
    private static double WhirrAfterFirstPush(GameFixture game)
    {
        MixTape.HushAllBut(game, Fidget.Sound);
        using var tape = new MixTape(game.Runtime.Audio);
        PushClockwise(game);
        Assert.Equal(1f, Fidget.Sound.Pitch);
        int from = tape.Mark;
        game.Host.Run(0.5);
        return tape.Rms(from, tape.Mark);
    }

    [Fact]
    public void EveryRoundsFirstPushStartsTheWhirrAtPitchOne()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        double first = WhirrAfterFirstPush(game);
        Assert.True(first > 0.02, $"whirr RMS {first} in the first round");

        // The round runs out, its 8-second fade takes the pitch to 0, the game over, then Retry.
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 30), "the round never ended");
        game.Host.Run(3.1);
        FrameSteps.CloseInterstitial(game);
        Assert.Equal(0f, Fidget.Sound.Pitch);
        game.Click("RetryButton");
        Assert.True(game.Host.RunUntil(() => Ui.isStart, 2));

        double second = WhirrAfterFirstPush(game);
        Assert.InRange(second / first, 0.8, 1.25);
    }

    [Fact]
    public void TheFadeAtTheBrakeDiesAwayToSilenceWithoutAnOffsetOrAClick()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        for (int i = 0; i < 3; i++)
        {
            PushClockwise(game);
            game.Host.Run(0.5);
        }
        Assert.True(game.Host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 12));
        Assert.True(Fidget.Sound.IsPlaying);
        MixTape.HushAllBut(game, Fidget.Sound);
        using var tape = new MixTape(game.Runtime.Audio);
        game.Host.Run(8.5);
        int s = MixTape.Samples(0.5);
        int end = MixTape.Samples(8);

        // The whirr's own level at the brake; what follows is measured against it.
        double level = tape.Rms(0, s);
        TestContext.Current.TestOutputHelper?.WriteLine($"whirr RMS {level:0.0000} as the fade begins");
        Assert.True(level > 0.02, $"the fade did not begin at the whirr's level (RMS {level:0.0000})");
        // Its last two seconds, half a second at a time: no held level, and quieter and quieter.
        for (int k = end - 4 * s; k < end; k += s)
            Assert.InRange(tape.Mean(k, k + s), -0.06 * level, 0.06 * level);
        Assert.True(tape.Peak(end - s, end) < 0.12 * level, $"peak {tape.Peak(end - s, end)} in the fade's last half second");
        // It ends at silence: the source stops, nothing is cut off.
        Assert.False(Fidget.Sound.IsPlaying);
        Assert.Equal(0f, Fidget.Sound.Pitch);
        Assert.Equal(0f, tape.Peak(end + MixTape.Samples(0.05), tape.Mark));
        Assert.True(tape.LargestStep(end - s, tape.Mark) < 0.025 * level);
    }

    [Fact]
    public void ARoundWithEverySoundAtOnceKeepsHeadroomBelowTheLimiter()
    {
        using var game = new GameFixture().Start();
        var audio = Managers.Audio;
        NewGameReady(game);
        var mixer = game.Runtime.Audio;
        // Hard pushes: the whirr at pitch 3, the bands' chimes, the pushes' whooshes.
        for (int i = 0; i < 4; i++)
        {
            PushClockwise(game, 1400);
            game.Host.Run(0.4);
        }
        Assert.True(game.Host.RunUntil(() => MixTape.Tick.IsPlaying, 3));
        game.Host.Run(1.0);
        Assert.Equal(3f, Fidget.Sound.Pitch, 0.05f);
        // Music at its menu level, effects at full, every effect over and over on top of the whirr and the tick.
        audio.musicSource.Volume = GameplayScene.MusicVolume;
        audio.soundSource.Volume = 1f;
        var whooshes = Enumerable.Range(0, GameplayScene.CometCount)
            .Select(i => game.FindIn($"Comet{i}")!.GetComponent<SoundSource>()!).ToList();
        mixer.ResetMeters();
        for (int round = 0; round < 12; round++)
        {
            var light = audio.BGLightSound[round % audio.BGLightSound.Count];
            audio.soundSource.Clip = light;
            audio.soundSource.Play();
            audio.PlayPushSound(1f);
            audio.PlaySpeedBandSound(round % 3 + 1);
            audio.PlayBrakeSound();
            foreach (var w in whooshes)
            {
                w.Volume = GameplayScene.CometWhooshVolume;
                if (w.IsActiveAndEnabled && !w.IsPlaying)
                    w.Play();
            }
            game.Host.Run(0.12);
            audio.PlayCoinSound();
            audio.PlayRewardSound();
            game.Host.Run(0.12);
        }
        TestContext.Current.TestOutputHelper?.WriteLine($"peak before the limiter {mixer.PeakBeforeLimiter:0.000}, lowest limiter gain {mixer.LowestLimiterGain:0.000}");
        Assert.True(Fidget.Sound.IsPlaying && MixTape.Tick.IsPlaying && audio.musicSource.IsPlaying);
        Assert.True(mixer.PeakBeforeLimiter < 0.9f, $"the mix reached {mixer.PeakBeforeLimiter} before the limiter");
        Assert.True(mixer.PeakBeforeLimiter > 0.3f, $"the mix only reached {mixer.PeakBeforeLimiter}: not every sound played");
        Assert.Equal(1f, mixer.LowestLimiterGain);
    }
}
