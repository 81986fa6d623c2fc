/*
 * Checks when routines and delayed calls run, by the game time that a Timer notes with each event.
 * LoadTimer gives a test its Timer in a fresh scene, and the test then starts routines or delayed
 * calls on it and steps the host. A routine runs at once up to its first yield, so its first event
 * is there before any step. Tests that depend on the frame time set Host.FrameTime before they
 * load.
 */
using System.Collections;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>Runs routines and delayed calls and notes the game time of every event.</summary>
public sealed class Timer : Behaviour
{
    public readonly List<(string What, double At)> Events = [];

    /// <summary>
    /// As an iterator it does nothing when merely called; the start event is noted once the routine
    /// is started.
    /// </summary>
    public IEnumerator WaitThen(double seconds, string label)
    {
        Events.Add(("start " + label, Time.GameTime));
        yield return Wait.Seconds(seconds);
        Events.Add((label, Time.GameTime));
    }

    /// <summary>
    /// Never ends by itself, so it runs until it is stopped or its owner is switched off or
    /// destroyed.
    /// </summary>
    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Events.Add(("tick", Time.GameTime));
            yield return null;
        }
    }

    public void Ping() => Events.Add(("ping", Time.GameTime));

    public void Pong() => Events.Add(("pong", Time.GameTime));
}

public class RoutineTests : EngineTestBase
{
    private Timer LoadTimer()
    {
        Timer t = null!;
        Load(() => t = Obj("timer").AddComponent<Timer>());
        // Gets the timer's first frame out of the way, so that the start time a test reads next is
        // that of a settled frame.
        Host.Step();
        return t;
    }

    /// <summary>
    /// With frames of 0.03 s a wait of 0.1 s is still running at 0.09 and ends at 0.12.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 64, 0.5, 0.5)]
    [InlineData(0.02, 0.1, 0.1)]
    [InlineData(1.0 / 60, 0.5, 0.5)] // 30 frames of 1/60 s reach 0.5 s
    [InlineData(0.03, 0.1, 0.12)] // the first frame at or after the time
    public void AWaitEndsAtTheFirstFrameAtOrAfterItsTime(double frameTime, double wait, double endsAt)
    {
        Host.FrameTime = frameTime;
        var t = LoadTimer();
        double start = Host.Time;
        t.StartRoutine(t.WaitThen(wait, "done"));
        // Two events are the start and the end of the wait; the second argument bounds the run
        // should the end never come.
        Host.RunUntil(() => t.Events.Count == 2, 2);
        Assert.Equal("done", t.Events[1].What);
        Assert.Equal(start + endsAt, t.Events[1].At, 4);
        // Not one frame late: the frame before had not reached the time.
        Assert.True(t.Events[1].At - frameTime < start + wait - 1e-6);
    }

    [Fact]
    public void YieldingNothingResumesNextFrameAndRoutinesStopWithTheirOwner()
    {
        var t = LoadTimer();
        var r = t.StartRoutine(t.EveryFrame());
        Assert.Single(t.Events); // ran at once up to its first wait
        Host.Step(3);
        // One tick at the start and one for each of the three frames.
        Assert.Equal(4, t.Events.Count);
        Assert.True(r.IsRunning);

        t.GameObject.SetActive(false);
        Assert.False(r.IsRunning);
        // Switching the owner on again does not revive its routine, so the count stays at 4.
        t.GameObject.SetActive(true);
        Host.Step(3);
        Assert.Equal(4, t.Events.Count);

        var second = t.StartRoutine(t.EveryFrame());
        var third = t.StartRoutine(t.WaitThen(5, "never"));
        t.StopRoutine(second);
        Host.Step(2);
        Assert.Equal(6, t.Events.Count); // second ran once, third started
        t.StopAllRoutines();
        Assert.False(third.IsRunning);

        var fourth = t.StartRoutine(t.EveryFrame());
        World.Destroy(t.GameObject);
        Host.Step(3);
        Assert.False(fourth.IsRunning);
        Assert.Equal(8, t.Events.Count); // fourth ran once at its start and once in the destroy frame
    }

    [Fact]
    public void DelayedCallsRunOnceWhenDueAndCanBeCancelled()
    {
        // A 64th of a second is exact in binary, so 16 frames make exactly 0.25 s and the times
        // below can be compared without a tolerance.
        Host.FrameTime = 1.0 / 64;
        var t = LoadTimer();
        double start = Host.Time;
        t.CallLater(nameof(Timer.Ping), 0.25f);
        t.CallLater(nameof(Timer.Pong), 0.25f);
        t.CallLater(nameof(Timer.Pong), 0.5f);
        Assert.True(t.IsCallPending(nameof(Timer.Ping)));
        // Cancelling by name drops both waiting Pong calls, the one at 0.25 and the one at 0.5,
        // and leaves Ping alone.
        t.CancelCall(nameof(Timer.Pong));
        Assert.False(t.IsCallPending(nameof(Timer.Pong)));
        Host.Run(1);
        Assert.Equal([("ping", start + 0.25)], t.Events);
        Assert.False(t.IsCallPending(nameof(Timer.Ping)));

        t.CallLater(nameof(Timer.Ping), 0.1f);
        t.CancelAllCalls();
        t.CallLater("NoSuchMethod", 0.1f); // logged, never runs
        Host.Run(1);
        // The one event is still the ping from before; the cancelled call added none.
        Assert.Single(t.Events);
    }

    [Fact]
    public void TimeScaleZeroHoldsRoutinesAndDelayedCalls()
    {
        Host.FrameTime = 0.02;
        var t = LoadTimer();
        t.StartRoutine(t.WaitThen(0.1, "waited"));
        t.CallLater(nameof(Timer.Ping), 0.1f);
        Host.Step(2);
        Time.TimeScale = 0;
        Host.Step(50);
        // 50 frames would be a full second, far past both due times, but at scale 0 only the start
        // event is there.
        Assert.Single(t.Events);
        Time.TimeScale = 1;
        // The two frames before the hold gave 0.04 s and these three give 0.06 s, which just
        // reaches the 0.1 s both are waiting for.
        Host.Step(3);
        Assert.Equal(["start waited", "waited", "ping"], t.Events.Select(e => e.What));
    }
}
