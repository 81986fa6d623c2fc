using SpaceSpinner.Audio;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Flow;
using SpaceSpinner.Loudness;
using SpaceSpinner.Play;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Audio;

/// <summary>
/// The balance of the mix, measured on the headless mix as a loudness meter hears it: the menu's
/// music against a round, a push's whoosh against the whirr, the tick at the whirr's full pitch,
/// and the speed bands' chimes crossed at once.
/// </summary>
public class MixLevelTests
{
    private const int Rate = SpaceSpinner.Engine.Audio.AudioMixer.SampleRate;

    /// <summary>Loudness of a stretch of the mix as both loudspeakers play it (the mix is the same in each).</summary>
    private static double Lufs(float[] mono) => Meter.Integrated([mono, mono], Rate);

    private static void Log(string line) => TestContext.Current.TestOutputHelper?.WriteLine(line);

    /// <summary>The whirr brought to its full pitch by hard pushes, the glide done.</summary>
    private static void WhirrAtFullPitch(GameFixture game)
    {
        NewGameReady(game);
        for (int i = 0; i < 3; i++)
        {
            PushClockwise(game, 1200);
            game.Host.Run(0.4);
        }
        game.Host.Run(2.1);
        Assert.Equal(3f, Fidget.Sound.Pitch, 0.01f);
    }

    [Fact]
    public void TheMenuAndARoundSitWithinSixLuOfEachOtherNearMinus23AndPeakUnderMinusOneDbtp()
    {
        using var game = new GameFixture().Start();
        using var tape = new MixTape(game.Runtime.Audio);
        game.Host.Run(8);
        var menu = tape.Take(MixTape.Samples(1), tape.Mark);

        NewGameReady(game);
        int from = tape.Mark;
        for (int i = 0; i < 5; i++)
        {
            PushClockwise(game, 900);
            game.Host.Run(0.9);
        }
        Assert.True(game.Host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 12));
        var round = tape.Take(from, tape.Mark);
        game.Host.Run(8.5);
        var all = tape.Take(0, tape.Mark);

        double menuLufs = Lufs(menu), roundLufs = Lufs(round), session = Lufs(all);
        double peak = Meter.TruePeak([all]);
        Log($"menu {menuLufs:0.0} LUFS, round {roundLufs:0.0} LUFS, session {session:0.0} LUFS, true peak {peak:0.0} dBTP");
        Assert.True(Math.Abs(roundLufs - menuLufs) <= 6, $"menu {menuLufs:0.0} LUFS, round {roundLufs:0.0} LUFS");
        Assert.InRange(session, -25.0, -21.0);
        Assert.True(peak <= -1.0, $"true peak {peak:0.00} dBTP");
    }

    /// <summary>Only <paramref name="keep"/> is heard, each at the volume it had; returns the others' volumes to put back.</summary>
    private static Dictionary<SoundSource, float> Only(GameFixture game, params SoundSource[] keep)
    {
        var audio = Managers.Audio;
        var all = new List<SoundSource> { audio.musicSource, audio.soundSource, Fidget.Sound, MixTape.Tick };
        all.AddRange(audio.cueSources);
        var volumes = all.ToDictionary(s => s, s => s.Volume);
        MixTape.HushAllBut(game, keep);
        return volumes;
    }

    private static void PutBack(Dictionary<SoundSource, float> volumes)
    {
        foreach (var (s, v) in volumes)
            s.Volume = v;
    }

    [Fact]
    public void InTheRoundTheMusicIsHeardUnderTheWhirr()
    {
        using var game = new GameFixture().Start();
        WhirrAtFullPitch(game);
        var audio = Managers.Audio;
        using var tape = new MixTape(game.Runtime.Audio);
        var volumes = Only(game, audio.musicSource);
        int from = tape.Mark;
        game.Host.Run(4);
        double music = Lufs(tape.Take(from, tape.Mark));
        PutBack(volumes);
        Only(game, Fidget.Sound);
        from = tape.Mark;
        game.Host.Run(3);
        double whirr = Lufs(tape.Take(from, tape.Mark));
        Log($"music {music:0.0} LUFS, whirr at pitch 3 {whirr:0.0} LUFS");
        Assert.True(whirr - music <= 8, $"the music is {whirr - music:0.0} LU under the whirr");
    }

    public static TheoryData<float> PushLengths => [150f, 500f, 900f, 1500f];

    /// <summary>A push's whoosh over the whirr at its full pitch, in the whoosh's band: its loudest 100 ms against the whirr alone.</summary>
    [Theory]
    [MemberData(nameof(PushLengths))]
    public void APushsWhooshStandsSixDbOverTheFastestWhirrInItsBand(float length)
    {
        using var game = new GameFixture().Start();
        WhirrAtFullPitch(game);
        var audio = Managers.Audio;
        // The effects source lends the cues its volume, then is hushed (the light show plays on it).
        Only(game, [Fidget.Sound, .. audio.cueSources]);
        using var tape = new MixTape(game.Runtime.Audio);
        game.Host.Run(0.5);
        double whirr = Meter.BandLevel(tape.Take(0, tape.Mark), Rate, Figures.WhooshLowHz, Figures.WhooshHighHz);
        int from = tape.Mark;
        audio.soundSource.Volume = 1;
        audio.PlayPushSound(AudioManager.PushStrength(length));
        audio.soundSource.Volume = 0;
        game.Host.Run(0.4);
        var heard = tape.Take(from, tape.Mark);
        double loudest = double.NegativeInfinity;
        int frame = MixTape.Samples(0.1);
        for (int a = 0; a + frame <= heard.Length; a += MixTape.Samples(0.01))
            loudest = Math.Max(loudest, Meter.BandLevel(heard.AsSpan(a, frame), Rate, Figures.WhooshLowHz, Figures.WhooshHighHz));
        double whoosh = 10 * Math.Log10(Math.Pow(10, loudest / 10) - Math.Pow(10, whirr / 10));
        Log($"{length} px: whirr {whirr:0.0} dB, whoosh {whoosh:0.0} dB in its band: {whoosh - whirr:0.0} dB over");
        Assert.True(whoosh - whirr >= 6, $"a {length} px push's whoosh is {whoosh - whirr:0.0} dB over the whirr");
    }

    [Fact]
    public void TheTickStandsOutOfTheWhirrAtFullPitch()
    {
        using var game = new GameFixture().Start();
        WhirrAtFullPitch(game);
        Assert.True(game.Host.RunUntil(() => MixTape.Tick.IsPlaying, 3), "the tick never started");
        Only(game, Fidget.Sound, MixTape.Tick);
        using var tape = new MixTape(game.Runtime.Audio);
        game.Host.Run(2);
        var both = tape.Take(0, tape.Mark);
        double over = Figures.TickOver(new Sound([both], Rate));
        double ticks = Lufs(both);
        MixTape.Tick.Volume = 0;
        int from = tape.Mark;
        game.Host.Run(1);
        double whirr = Meter.BandLevel(tape.Take(from, tape.Mark), Rate, Figures.TickLowHz, Figures.TickHighHz);
        Log($"tick over whirr {over:0.0} dB; whirr in the tick's band {whirr:0.0} dB; both {ticks:0.0} LUFS");
        Assert.True(over >= 15, $"the tick is {over:0.0} dB over the whirr in its band");
    }
}
