using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

public class SoundTests : EngineTestBase
{
    private SoundSource _src = null!;

    public SoundTests()
        : base(frameTime: 1.0 / 64)
    {
        Host.RenderAudio = true;
        // Half a second of a steady level.
        var clip = new SoundClip("tone", Enumerable.Repeat(0.5f, SoundClip.DefaultSampleRate / 2).ToArray());
        Load(() =>
        {
            _src = Obj("speaker").AddComponent<SoundSource>();
            _src.Clip = clip;
        });
    }

    /// <summary>Frames until the source stops playing, at most two seconds.</summary>
    private int FramesUntilSilent()
    {
        for (int i = 1; i <= 128; i++)
        {
            Host.Step();
            if (!_src.IsPlaying)
                return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(1f, 32)] // 0.5 s at 64 frames a second
    [InlineData(2f, 16)]
    [InlineData(0.5f, 64)]
    public void AOneShotStopsWhenItsClipHasBeenRendered(float pitch, int frames)
    {
        _src.Pitch = pitch;
        _src.Play();
        Assert.True(_src.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent());
        Assert.Equal(0, _src.Position);
    }

    [Fact]
    public void VolumeIsClampedAndScalesTheOutput()
    {
        _src.Volume = 3;
        Assert.Equal(1f, _src.Volume);
        _src.Volume = -1;
        Assert.Equal(0f, _src.Volume);
        _src.Volume = 0.5f;
        _src.Play();
        Host.Step(); // past the start's ramp
        Host.ResetAudioLevel();
        Host.Step(8);
        Assert.Equal(0.25, Host.AudioRms, 3);
    }

    [Fact]
    public void AMutedSourceIsSilentButKeepsItsTime()
    {
        _src.Mute = true;
        _src.Play();
        Host.ResetAudioLevel();
        Assert.Equal(32, FramesUntilSilent());
        Assert.Equal(0, Host.AudioPeak);
        Assert.True(Host.AudioSamples > 0);
    }

    [Fact]
    public void PauseResumesWhereItStoppedAndStopRewinds()
    {
        _src.Play();
        Host.Step(16);
        _src.Pause();
        Assert.False(_src.IsPlaying);
        Assert.True(_src.IsPaused);
        double at = _src.Position;
        Host.Step(); // the pause fades out within a frame
        Host.ResetAudioLevel();
        Host.Step(39);
        Assert.Equal(0, Host.AudioPeak);
        Assert.Equal(at, _src.Position);
        _src.Resume();
        Assert.Equal(16, FramesUntilSilent());

        _src.Play();
        Host.Step(4);
        _src.Stop();
        Assert.False(_src.IsPlaying);
        Assert.Equal(0, _src.Position);
    }

    [Fact]
    public void ALoopPlaysOnAndPlayStartsFromTheBeginning()
    {
        _src.Loop = true;
        _src.Play();
        Host.Step(100);
        Assert.True(_src.IsPlaying);
        _src.Play();
        Assert.Equal(0, _src.Position);
        Assert.Equal("tone", Rt.Audio.Played[^1].Clip);
        Assert.Equal(2, Rt.Audio.Played.Count);
    }

    [Fact]
    public void DeactivatingTheObjectStopsTheSource()
    {
        _src.Loop = true;
        _src.Play();
        Host.Step(2);
        _src.GameObject.SetActive(false);
        Assert.False(_src.IsPlaying);
        Host.Step(); // the stop fades out within a frame
        Host.ResetAudioLevel();
        Host.Step(4);
        Assert.Equal(0, Host.AudioPeak);
    }

    /// <summary>
    /// A fade to silence glides the pitch to 0 from where it stands, the level falling with it, and
    /// stops the source at its end; a new start calls it off. A source braked again and again (a
    /// round's end, every round) fades each time from the pitch of that moment.
    /// </summary>
    [Fact]
    public void AFadeToSilenceBegunAgainGlidesFromThePitchOfThatMoment()
    {
        _src.Loop = true;
        foreach (var (pitch, calledOff) in new[] { (2f, false), (1.5f, true), (0.8f, false) })
        {
            _src.Pitch = pitch;
            _src.Play();
            _src.LowerPitchToSilence(0.5f);
            Host.Step();
            Assert.InRange(_src.Pitch, pitch * 0.8f, pitch);
            Host.Step(15); // halfway
            Assert.InRange(_src.Pitch, 0.01f, pitch * 0.6f);
            Assert.Equal(_src.Pitch / pitch, _src._fadeLevel, 3);
            if (calledOff)
            {
                float held = _src.Pitch;
                _src.Play();
                Host.Step(32);
                Assert.True(_src.IsPlaying);
                Assert.Equal(held, _src.Pitch);
                Assert.Equal(1f, _src._fadeLevel);
                continue;
            }
            Host.Step(17);
            Assert.False(_src.IsPlaying);
            Assert.Equal(0f, _src.Pitch);
        }
    }
}
