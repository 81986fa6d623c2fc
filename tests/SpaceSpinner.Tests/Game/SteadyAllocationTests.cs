using System.Numerics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Scenery;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>
/// A steady frame makes no garbage: the menu left to itself (comets crossing, the spaceman's
/// visits) and a round being played (a swipe every quarter of a second: pushes, sparks, the flash,
/// the whirr's glide, the camera's shake, the speed bands and the readout's changing digits), on
/// through the end of its pushing time (the brake: the whirr glides down to silence).
/// Everything the game makes once (what each comet's first crossing makes, the first spaceman,
/// the whirr's glide and the shake's routine of the first round) is made in a warm-up first: the
/// menu until the spaceman has been sent a second time, and the same round played twice before it
/// is measured (the second with the first one's ghost on the ring).
/// </summary>
public class SteadyAllocationTests
{
    private const double FrameTime = 1.0 / 60.0;

    /// <summary>Frames measured in each part, five seconds.</summary>
    private const int Frames = 300;

    /// <summary>Frames from one swipe's start to the next: 8 moving, 1 lifting, 3 still.</summary>
    private const int SwipeFrames = 12;

    [Fact]
    public void TheSteadyMenuAndARoundBeingPlayedAllocateNothing()
    {
        using var game = new GameFixture(frameTime: FrameTime).Start();
        var host = game.Host;
        // The test host keeps a record of every sound played; the game keeps none.
        game.Runtime.Audio.RecordPlays = false;

        WarmUpTheMenu(host);
        // Events of the moments before (a round's start, a button) are written at the next flush,
        // every few seconds: written now, they do not land among the steady frames measured.
        Analytics.Flush();
        var menu = Steps(host, Frames, static _ => { });

        game.Click("NewGameButton");
        PlayRound(game, measure: false);
        // Once more: the first round leaves the ghost that the rounds after it show on the ring.
        game.Click("RetryButton");
        PlayRound(game, measure: false);
        game.Click("RetryButton");
        var (round, brake) = PlayRound(game, measure: true);

        Assert.True(menu.Count == 0 && round.Count == 0 && brake.Found.Count == 0,
            $"frames that allocated: in the menu {Describe(menu, Frames)}; in the round {Describe(round, Frames)}; "
            + $"from then through the brake {Describe(brake.Found, brake.Of)}");
    }

    /// <summary>
    /// The menu until every comet the spawner draws from has crossed once and the spaceman, gone
    /// across, has been sent a second time (every fourth visit, about a minute later).
    /// </summary>
    private static void WarmUpTheMenu(HeadlessHost host)
    {
        var comets = Managers.Spawn.Commets;
        // The spawner never draws the last comet.
        var crossed = new bool[comets.Count - 1];
        int visits = 0;
        bool manHere = false;
        for (int f = 0; f < 400 / FrameTime && (visits < 2 || crossed.Contains(false)); f++)
        {
            host.Step();
            for (int i = 0; i < crossed.Length; i++)
                crossed[i] |= comets[i].ActiveSelf;
            bool here = World.FindAny<SpaceMan>() != null;
            if (here && !manHere)
                visits++;
            manHere = here;
        }
        Assert.True(visits >= 2 && !crossed.Contains(false), $"warm-up: {visits} visits, comets crossed: {string.Join(" ", crossed)}");
        // Past the frame that sent him.
        host.Step(10);
    }

    /// <summary>
    /// A round from its countdown: swipes every <see cref="SwipeFrames"/> frames; with
    /// <paramref name="measure"/>, the five seconds from the third second of swiping on are measured,
    /// and apart from them the frames from there on through the brake and a second past it. Then on
    /// to the game-over popup, its advert closed.
    /// </summary>
    private static (List<(int Frame, long Bytes)> Round, (List<(int Frame, long Bytes)> Found, int Of) Brake) PlayRound(GameFixture game, bool measure)
    {
        var host = game.Host;
        Assert.True(host.RunUntil(() => Managers.Game.State is GamePlayState, 8), "play never began");
        Assert.True(host.RunUntil(() => Ui.isStart, 2), "input never allowed");
        int frame = 0;
        void Swiping(int f)
        {
            var c = Centre;
            int phase = (frame + f) % SwipeFrames;
            var from = new Vector2(c.X - 450, c.Y - 100);
            var to = new Vector2(c.X + 450, c.Y - 100);
            if (phase <= 8)
                host.PointerDown(Vector2.Lerp(from, to, phase / 8f));
            else
                host.PointerUp();
        }
        // Into the spin (almost two seconds): the readout climbs, the bands fall, the shake has begun.
        Steps(host, 100, Swiping, measure: false);
        frame = 100;
        int pushes = Fidget.spinCount;
        Analytics.Flush();
        var found = Steps(host, Frames, Swiping, measure);
        // The measured frames were a round being played, not a round over or a spinner at rest.
        Assert.True(Managers.Game.Round.IsActive, "the round ended while it was measured");
        Assert.InRange(Fidget.spinCount - pushes, Frames / SwipeFrames - 1, Frames / SwipeFrames + 1);
        Assert.True(MathF.Abs(Fidget.Body.AngularVelocity) > Spinner.SpeedBands[^1], "the spin never passed the last band");
        Assert.NotEqual(Spinner.SpinState.Stop, Fidget.spinState);

        // Swiping on to the end of the pushing time (the timer bar shows what is left of it) and a
        // second past the brake, the spinner still turning fast.
        frame += Frames;
        int toBrake = (int)MathF.Ceiling(Ui.fillBar.FillAmount * Fidget.SpinTime / (float)FrameTime) + 60;
        var brake = Steps(host, toBrake, Swiping, measure);
        host.PointerUp();
        Assert.Equal(Spinner.SpinState.Stop, Fidget.spinState);
        Assert.True(Managers.Game.Round.IsActive, "the round ended within a second of the brake");
        Assert.True(host.RunUntil(() => Managers.Game.State is GameOverState, 40), "the round never ended");
        Assert.True(host.RunUntil(() => Popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 4), "no game-over popup");
        CloseInterstitial(game);
        host.Step();
        return (found, (brake, toBrake));
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames, each after its input; with <paramref name="measure"/>,
    /// the frames whose step made anything on this thread, with their bytes.
    /// </summary>
    private static List<(int Frame, long Bytes)> Steps(HeadlessHost host, int frames, Action<int> input, bool measure = true)
    {
        // Room for every frame, made before the first is measured.
        var bytes = new long[frames];
        for (int f = 0; f < frames; f++)
        {
            input(f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var found = new List<(int, long)>();
        for (int f = 0; measure && f < frames; f++)
        {
            if (bytes[f] != 0)
                found.Add((f, bytes[f]));
        }
        return found;
    }

    private static string Describe(List<(int Frame, long Bytes)> frames, int of) =>
        frames.Count == 0 ? "none" : $"{frames.Count} of {of}, {frames.Sum(f => f.Bytes)} B: "
            + string.Join(", ", frames.Take(12).Select(f => $"frame {f.Frame} {f.Bytes} B")) + (frames.Count > 12 ? ", ..." : "");
}
