using SpaceSpinner.Flow;
using SpaceSpinner.Goals;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using SpaceSpinner.Session;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Audio;

/// <summary>The achievement's moment as it is heard through the game's own mixer.</summary>
public class AwardSoundMixTests
{
    [Fact]
    public void AnAchievementsMomentIsHeardWithoutAClickAndBelowFullScaleThenFallsSilent()
    {
        using var game = new GameFixture();
        game.Session.Clock = new ManualClock(new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Local));
        game.Start();
        // Every other source of the scene (the music's layers too) turned down to nothing.
        foreach (var root in game.Runtime.LiveRoots())
        {
            foreach (var source in root.GetComponentsInChildren<SpaceSpinner.Engine.Audio.SoundSource>(includeInactive: true))
            {
                if (source != Managers.Audio.soundSource)
                    source.Volume = 0;
            }
        }
        game.Host.Run(0.3); // the volumes ramp down
        using var tape = new MixTape(game.Runtime.Audio);
        // A player with a round behind them takes the daily reward: the first achievement falls.
        PlayerRecords.Current.RoundsPlayed = 1;
        Assert.True(GameSession.Current.Goals.TakeDaily() > 0);
        var moment = game.FindIn("AchievementMoment")!.GetComponent<AchievementMoment>()!;
        game.Host.Run(0.5);
        Assert.True(tape.Peak(0, tape.Mark) < 0.001f, $"sound before the moment: peak {tape.Peak(0, tape.Mark)}");
        int start = tape.Mark; // the frame that shows it is in what follows
        Assert.True(game.Host.RunUntil(() => moment.Showing is not null, 2));
        game.Host.Run(0.5);
        int bells = tape.Mark;
        game.Host.Run(1.2);
        double loud = tape.Rms(start, bells), after = tape.Rms(bells + MixTape.Samples(0.7), tape.Mark);
        TestContext.Current.TestOutputHelper?.WriteLine($"award: RMS {loud:0.000} over its first 0.5 s, peak {tape.Peak(start, bells):0.000}, largest step {tape.LargestStep(start, bells):0.000}, RMS {after:0.0000} after it");
        Assert.True(loud > 0.05, $"the award is barely heard: RMS {loud}");
        Assert.True(tape.Peak(start, bells) < 0.99f, "the award reaches full scale");
        // No click: the first 3 ms step no further from sample to sample than the bells themselves do.
        int onset = start;
        while (onset < bells && MathF.Abs(tape[onset]) < 1e-4f)
            onset++;
        int ramp = onset + MixTape.Samples(0.003);
        Assert.True(tape.LargestStep(onset, ramp) <= tape.LargestStep(ramp, bells), $"the award starts with a click: {tape.LargestStep(onset, ramp)} in its first 3 ms");
        Assert.True(after < loud / 20, $"the award does not fall silent: RMS {after} after it");
    }
}
