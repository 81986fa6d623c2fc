using System.Diagnostics;
using System.Numerics;
using SpaceSpinner.Loudness;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The mix as a player hears it from the window, recorded from the sound server's sink: clicks of the
/// settings' music stepper over a hushed menu, the menu's music, then a round of hard pushes to its
/// brake and game over. The recording and its marks (menu, round, session, pushes, the whirr at full
/// pitch with the tick, clicks) are kept beside the screenshots, for the loudness tool:
/// dotnet run --project tools/SpaceSpinner.Loudness -- mix-session.wav mix-session.marks
/// </summary>
[Trait("Category", "Window")]
public class MixWindowTests
{
    private static readonly Vector2 SettingsButton = new(630, 510);
    private static readonly Vector2 MusicDown = new(290, 990);
    private static readonly Vector2 MusicUp = new(790, 990);
    private static readonly Vector2 SettingsBack = new(540, 460);

    /// <summary>Presses of the music stepper that take the music from 0.2 to nothing, and the clicks heard over the silence after.</summary>
    private const int StepsToSilence = 21;
    private const int TimedClicks = 12;

    /// <summary>The latency the quickest click must stay within (ms).</summary>
    private const double MaxQuickestClickMs = 40;

    [Fact]
    public void MenuAndRoundSitWithinSixLuPushesAndTheTickAreHeardAndNoPeakPassesMinusOneDbtp()
    {
        using var game = GameWindow.Start(new() { Sound = true });
        var log = TestContext.Current.TestOutputHelper;
        game.WaitForCount(RoundSteps.MenuActive, 1, RoundSteps.ScreenTime);
        using var recording = game.StartRecording("mix-session");
        var marks = new Marks();
        double Now() => recording.SecondsAt(Stopwatch.GetTimestamp());
        game.WaitFrames(30);

        // Clicks over a hushed menu: the music stepped down to nothing, then clicks of the stepper alone.
        game.Click(SettingsButton);
        game.WaitFrames(20);
        for (int i = 0; i < StepsToSilence; i++)
            game.ClickTimed(MusicDown);
        game.WaitFrames(30);
        for (int i = 0; i < TimedClicks; i++)
        {
            long at = game.ClickTimed(MusicDown);
            marks.Add("click", recording.SecondsAt(at));
            game.WaitFrames(12);
        }
        for (int i = 0; i < StepsToSilence - 1; i++)
            game.ClickTimed(MusicUp);
        game.Click(SettingsBack);
        game.WaitFrames(20);

        // The menu's music.
        double menuFrom = Now();
        Thread.Sleep(8000);
        double menuTo = Now();
        marks.Add("menu", menuFrom, menuTo);

        // A round of hard pushes, then nothing but the whirr at full pitch and the tick until the time is up.
        game.StartRound();
        double first = double.NaN;
        for (int i = 0; i < 5; i++)
        {
            game.Push(RoundSteps.CounterClockwise[i % RoundSteps.CounterClockwise.Length]);
            double at = Now();
            if (i == 0)
                first = at;
            else
                marks.Add("push", at);
            Thread.Sleep(1200);
        }
        // The first push starts the 10 s timer; the last push's glide to pitch 3 ends 2 s after it.
        double lastPush = Now();
        Thread.Sleep(Math.Max(0, (int)((first + 9.6 - Now()) * 1000)));
        marks.Add("fullpitch", Math.Min(lastPush + 2.2, first + 8.0), first + 9.6);
        marks.Add("round", first, first + 10);
        game.WaitForCount(RoundSteps.GameOverActive, 1, RoundSteps.RoundTime);
        Thread.Sleep(1500);
        marks.Add("session", menuFrom, Now());

        string wav = recording.Stop();
        string marksPath = Path.ChangeExtension(wav, ".marks");
        marks.Write(marksPath);
        game.CloseCleanly();

        var figures = Figures.Of(Sound.Load(wav), marks);
        foreach (var line in figures.Lines())
            log?.WriteLine(line);
        log?.WriteLine($"recording: {wav}");

        Assert.True(Math.Abs(figures.RoundLufs - figures.MenuLufs) <= 6, $"menu {figures.MenuLufs:0.0} LUFS, round {figures.RoundLufs:0.0} LUFS ({wav})");
        Assert.InRange(figures.SessionLufs, -25.5, -20.5);
        Assert.True(figures.TruePeak <= -1.0, $"true peak {figures.TruePeak:0.00} dBTP ({wav})");
        Assert.True(figures.WhooshOverWhirr.Count >= 3, $"only {figures.WhooshOverWhirr.Count} pushes measured ({wav})");
        Assert.True(figures.MedianWhooshOverWhirr >= 6, $"a push's whoosh is {figures.MedianWhooshOverWhirr:0.0} dB over the whirr in its band ({wav})");
        Assert.True(figures.TickOverWhirr >= 10, $"the tick stands {figures.TickOverWhirr:0.0} dB over the whirr at full pitch ({wav})");
        Assert.True(figures.ClickLatencyMs.Count >= TimedClicks - 2, $"only {figures.ClickLatencyMs.Count} of {TimedClicks} clicks heard ({wav})");
        // A loaded machine's slow frames hold a press until the next frame reads it, but among a dozen
        // presses one meets a reading at once: its sound comes within the sound's own way to the server
        // (about 30 ms), where a device that takes the sound in large blocks needs 35 to 55 ms even so.
        Assert.True(figures.QuickestLatencyMs <= MaxQuickestClickMs,
            $"the quickest click was heard {figures.QuickestLatencyMs:0} ms after its press, over {MaxQuickestClickMs} ms (median {figures.MedianLatencyMs:0} ms; {wav})");
    }
}
