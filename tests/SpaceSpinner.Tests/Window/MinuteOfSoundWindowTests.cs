using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The real game's sound through PulseAudio over half a minute and more of play: the menu, a round to its
/// game over with the interstitial and the game-over popup, a second round with the pause popup
/// over the ticking timer and the back button to the menu, recorded from the menu to a moment after
/// the return to it. Every screen change is in it, the moments when a slow frame used to starve the
/// sound device.
/// </summary>
[Trait("Category", "Window")]
public class MinuteOfSoundWindowTests
{
    /// <summary>How much of the menu's music the recording keeps after the return to the menu.</summary>
    private const int MenuAfterMs = 1500;
    private static readonly Vector2 PauseButton = new(1080 - 110 - 65, 1920 - 240 - 65);
    private static readonly Vector2 ResumeButton = new(540, 990);
    private static readonly Vector2 AdClose = new(540, 455);
    private static readonly Vector2 RetryButton = new(540, 830);

    [Fact]
    public void PlayHasNoGapWhileTheMusicRunsAndNoSampleAtFullScale()
    {
        using var game = GameWindow.Start(new() { Sound = true });
        var log = TestContext.Current.TestOutputHelper;
        game.WaitForCount(RoundSteps.MenuActive, 1, RoundSteps.ScreenTime);
        using var recording = game.StartRecording("minute-of-play");
        // The menu's music for a while.
        Thread.Sleep(2500);

        // Round one, to its end.
        game.StartRound();
        foreach (var swipe in RoundSteps.CounterClockwise)
        {
            game.Push(swipe);
            Thread.Sleep(400);
        }
        game.WaitForCount(RoundSteps.GameOverActive, 1, RoundSteps.RoundTime);
        game.WaitForLog("HandleInterstitialOpened event received", RoundSteps.ScreenTime);
        // Its close button shows 2 s after it opens.
        game.WaitFrames(2);
        var adOpen = game.Screenshot("interstitial-opened");
        var closeArea = (Min: AdClose - new Vector2(210, 65), Max: AdClose + new Vector2(210, 65));
        game.ScreenshotWhen("interstitial-closable", s => adOpen.ChangedShare(s, closeArea.Min, closeArea.Max) > 0.3);
        game.Click(AdClose);
        game.WaitForLog("HandleInterstitialClosed event received");
        Thread.Sleep(500);

        // Round two: the pause popup over the ticking timer, then back to the menu.
        int kickOffs = game.Count(RoundSteps.KickOffActive);
        game.Click(RetryButton);
        game.WaitForCount(RoundSteps.KickOffActive, kickOffs + 1, RoundSteps.ScreenTime);
        game.WaitForCount(RoundSteps.GameplayActive, 2, RoundSteps.ScreenTime);
        game.WaitFrames(2);
        game.Push(RoundSteps.CounterClockwise[0]);
        game.Push(RoundSteps.CounterClockwise[1]);
        Thread.Sleep(1200);
        game.Click(PauseButton);
        Thread.Sleep(2000);
        game.Click(ResumeButton);
        Thread.Sleep(1500);
        game.Click(RoundSteps.GameBackButton);
        game.WaitForCount(RoundSteps.MenuActive, 2, RoundSteps.ScreenTime);
        Thread.Sleep(MenuAfterMs);

        var sound = Pcm.Load(recording.Stop());
        var (start, gaps) = sound.SilentGaps(minimum: 0.020);
        int peak = sound.Peak();
        int full = sound.AtFullScale();
        log?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sound.Seconds:0.0} s recorded, music from {start:0.00} s; peak {peak / 32768.0:0.000}; {full} samples at full scale; gaps over 20 ms: {string.Join(", ", gaps.Select(g => $"{g.At:0.000} s ({g.Length * 1000:0} ms)"))}"));
        game.CloseCleanly();

        Assert.True(start < 5, $"no sound in the first 5 s ({game.ShotsFolder})");
        Assert.True(gaps.Count == 0, $"silence while the music plays: {string.Join(", ", gaps.Select(g => $"{g.Length * 1000:0} ms at {g.At:0.000} s"))}");
        Assert.Equal(0, full);
        Assert.True(peak < 0.9 * 32768, $"peak {peak / 32768.0:0.000}");
    }

    /// <summary>A recorded 16-bit stereo WAV file, left channel.</summary>
    private sealed class Pcm
    {
        private readonly short[] _left;
        private readonly short[] _all;
        private const int Rate = SoundRecording.Rate;

        private Pcm(short[] all)
        {
            _all = all;
            _left = new short[all.Length / 2];
            for (int i = 0; i < _left.Length; i++)
                _left[i] = all[i * 2];
        }

        public double Seconds => (double)_left.Length / Rate;

        public static Pcm Load(string path)
        {
            var bytes = File.ReadAllBytes(path);
            const int header = 44;
            var all = new short[(bytes.Length - header) / 2];
            Buffer.BlockCopy(bytes, header, all, 0, all.Length * 2);
            return new Pcm(all);
        }

        public int Peak() => _all.Length == 0 ? 0 : _all.Max(s => Math.Abs((int)s));

        public int AtFullScale() => _all.Count(s => s is >= short.MaxValue or <= -short.MaxValue);

        /// <summary>Where the sound starts, and every run of digital silence at least <paramref name="minimum"/> seconds long after it.</summary>
        public (double Start, List<(double At, double Length)> Gaps) SilentGaps(double minimum)
        {
            const int quiet = 2; // a couple of steps of 16 bits: nothing plays
            int start = Array.FindIndex(_left, s => Math.Abs((int)s) > 30);
            var gaps = new List<(double, double)>();
            if (start < 0)
                return (Seconds, gaps);
            int run = 0;
            for (int i = start; i <= _left.Length; i++)
            {
                if (i < _left.Length && Math.Abs((int)_left[i]) <= quiet)
                {
                    run++;
                    continue;
                }
                if (run >= minimum * Rate)
                    gaps.Add(((double)(i - run) / Rate, (double)run / Rate));
                run = 0;
            }
            return ((double)start / Rate, gaps);
        }
    }
}
