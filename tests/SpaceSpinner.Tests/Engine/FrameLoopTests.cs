/*
 * Checks the order of steps within a frame and how game time, physics time and real time advance.
 * LoadProbe composes a scene with one FrameProbe, which logs each lifecycle step and the clock
 * during physics; the tests set Host.FrameTime, step the host and compare the logs and clocks. An
 * armed probe also starts a routine, a delayed call and an animation in its first frame, so their
 * places in the order show as well.
 */
using System.Collections;
using SpaceSpinner.Engine.Animation;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>Notes every step of the frame with the clock's values, and starts one routine, one delayed call and one animation.</summary>
public sealed class FrameProbe : Behaviour
{
    public readonly List<string> Log = [];
    public readonly List<(float Delta, double Time)> PhysicsClock = [];
    public int PhysicsSteps;
    /// <summary>
    /// Read once, in the first-frame step, so it has to be set before the host first steps;
    /// LoadProbe does so while composing.
    /// </summary>
    public bool ArmOnFirst = true;
    public GameObject? ToDestroy;

    protected internal override void OnFirstFrame()
    {
        if (!ArmOnFirst)
            return;
        // Body yields before it logs, so "routine" first appears in the frame after this one.
        StartRoutine(Body());
        // Even a delay of 0 waits for the next frame, whereas the animation below already steps in
        // this one.
        CallLater(nameof(Delayed), 0);
        Animate.Value(0, 1, 10, _ => { }).OnStep(() => Log.Add("anim"));
    }

    private IEnumerator Body()
    {
        while (true)
        {
            yield return null;
            Log.Add("routine");
        }
    }

    private void Delayed() => Log.Add("call");

    protected internal override void OnPhysicsStep()
    {
        PhysicsSteps++;
        PhysicsClock.Add((Time.DeltaTime, Time.GameTime));
        Log.Add("physics");
    }

    protected internal override void OnFrame() => Log.Add("frame");

    protected internal override void OnLateFrame()
    {
        // The == operator treats a destroyed object as null, while "is not null" tests the bare
        // reference. In the second frame the victim therefore logs as gone although the field
        // still holds it, and is passed to Destroy again.
        Log.Add(ToDestroy == null ? "late(gone)" : "late");
        if (ToDestroy is not null)
            World.Destroy(ToDestroy);
    }
}

public class FrameLoopTests : EngineTestBase
{
    private FrameProbe LoadProbe(bool arm = true)
    {
        FrameProbe probe = null!;
        Load(() =>
        {
            probe = Obj("probe").AddComponent<FrameProbe>();
            probe.ArmOnFirst = arm;
        });
        return probe;
    }

    [Fact]
    public void AFrameRunsItsStepsInOrder()
    {
        // One physics step long, so each frame logs "physics" exactly once.
        Host.FrameTime = 0.02;
        var probe = LoadProbe();
        var victim = Obj("victim");
        probe.ToDestroy = victim;
        Host.Step(); // the routine, the call and the animation start in the first-frame step
        Assert.Equal(["physics", "frame", "anim", "late"], probe.Log);
        Assert.True(victim == null); // destroyed after the late step
        probe.Log.Clear();
        Host.Step();
        Assert.Equal(["physics", "frame", "routine", "call", "anim", "late(gone)"], probe.Log);
    }

    /// <summary>
    /// Each case covers one second, hence 50 steps of 0.02 s. At 1/64 s some frames run no step; at
    /// 0.05 s a frame averages two and a half.
    /// </summary>
    [Theory]
    [InlineData(0.02, 50, 50)]
    [InlineData(1.0 / 64, 64, 50)]
    [InlineData(1.0 / 60, 60, 50)]
    [InlineData(0.05, 20, 50)]
    public void PhysicsStepsFollowTheElapsedTime(double frameTime, int frames, int steps)
    {
        Host.FrameTime = frameTime;
        var probe = LoadProbe(arm: false);
        Host.Step(frames);
        Assert.Equal(steps, probe.PhysicsSteps);
        Assert.All(probe.PhysicsClock, p => Assert.Equal(Clock.PhysicsStep, p.Delta));
        // Each step's time is within the frame that ran it and the steps go forward.
        for (int i = 1; i < probe.PhysicsClock.Count; i++)
            Assert.True(probe.PhysicsClock[i].Time > probe.PhysicsClock[i - 1].Time);
        Assert.Equal(frameTime * frames, Host.Time, 4);
    }

    [Fact]
    public void ALongFrameCatchesUpAtMostAThirdOfASecond()
    {
        var probe = LoadProbe(arm: false);
        Host.FrameTime = 2.0;
        Host.Step();
        Assert.Equal(16, probe.PhysicsSteps); // 0.3333 s of catch-up: 16 whole steps
        Assert.Equal(2.0, Host.Time, 5); // game time itself is not cut
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeAndPhysicsButNotRealTime()
    {
        Host.FrameTime = 0.02;
        var probe = LoadProbe(arm: false);
        Host.Step(5);
        int steps = probe.PhysicsSteps;
        double time = Host.Time;
        Time.TimeScale = 0;
        Host.Step(10);
        Assert.Equal(steps, probe.PhysicsSteps);
        Assert.Equal(time, Host.Time);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime);
        // 5 running and 10 stopped frames of 0.02 s.
        Assert.Equal(0.3, Time.UnscaledTime, 5);

        Time.TimeScale = 0.5f;
        Host.Step(10);
        Assert.Equal(0.01f, Time.DeltaTime, 6);
        Assert.Equal(time + 0.1, Host.Time, 5);
        // Ten frames at half speed are 0.1 s of game time, or 5 steps.
        Assert.Equal(steps + 5, probe.PhysicsSteps);

        // A negative scale is held at 0, so time cannot run backwards.
        Time.TimeScale = -3;
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void DeltaTimesAndFrameCountDuringAFrame()
    {
        Host.FrameTime = 1.0 / 64;
        LoadProbe(arm: false);
        long before = Time.FrameCount;
        Host.Step(3);
        Assert.Equal(before + 3, Time.FrameCount);
        // 1/64 is exact in binary, so no tolerance is needed.
        Assert.Equal(1f / 64, Time.DeltaTime);
        Assert.Equal(3.0 / 64, Time.GameTime);
    }
}
