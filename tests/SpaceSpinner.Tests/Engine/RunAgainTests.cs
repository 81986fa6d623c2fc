using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>
/// Animations and routines run again as the same object: they must behave as a new one started at
/// that moment would, never run twice a frame, and not come back when they are not asked for.
/// </summary>
public class RunAgainTests : EngineTestBase
{
    public RunAgainTests()
    {
        Load(() => { });
    }

    public enum Ending
    {
        Finished,
        Killed,
        Running,
    }

    [Theory]
    [InlineData(Ending.Finished)]
    [InlineData(Ending.Killed)]
    [InlineData(Ending.Running)]
    public void AGlideRunAgainMovesFromWhereItIsAsANewGlideWould(Ending ending)
    {
        var a = Obj("a").Transform;
        var b = Obj("b").Transform;
        int doneA = 0, doneB = 0;
        var glide = Animate.Position(a, new Vector3(4, 0, 0), 0.5f).WithEase(Ease.Linear).OnDone(() => doneA++);
        var first = Animate.Position(b, new Vector3(4, 0, 0), 0.5f).WithEase(Ease.Linear).OnDone(() => doneB++);
        Host.Step(ending == Ending.Finished ? 40 : 16);
        // Killed and at once run again: it is still in the animations' list for this frame.
        if (ending == Ending.Killed)
            glide.Kill();
        first.Kill();
        Assert.Equal(a.Position, b.Position);

        // From here, the glide run again and a new one on the other object must keep together.
        var again = glide.RestartTo(new Vector3(-2, 6, 0), 0.25f);
        var fresh = Animate.Position(b, new Vector3(-2, 6, 0), 0.25f).WithEase(Ease.Linear).OnDone(() => doneB++);
        Assert.Same(glide, again);
        Assert.True(glide.IsActive);
        for (int i = 0; i < 20; i++)
        {
            Host.Step();
            Assert.Equal(b.Position, a.Position);
        }
        Assert.Equal(new Vector3(-2, 6, 0), a.Position);
        Assert.False(fresh.IsActive || glide.IsActive);
        Assert.Equal(doneB, doneA);
        Assert.Equal(0, Rt.Animations.RunningCount);
    }

    [Fact]
    public void APitchGlideRunAgainStartsFromThePitchReached()
    {
        var source = Obj("s").AddComponent<SoundSource>();
        source.Pitch = 1f;
        var glide = Animate.Pitch(source, 3f, 1f).WithEase(Ease.Linear);
        Host.Step(32); // half way: 2
        Assert.Equal(2f, source.Pitch, 3);
        glide.RestartTo(1f, 1f);
        Host.Step(16); // a quarter of the way from 2 down to 1
        Assert.Equal(1.75f, source.Pitch, 3);
    }

    [Fact]
    public void OnlyAGlideOfAPositionScaleAnchorOrPitchRunsAgain()
    {
        var value = Animate.Value(0, 1, 1, _ => { });
        Assert.Throws<InvalidOperationException>(() => value.RestartTo(2f, 1f));
    }

    [Fact]
    public void ARoutineRunAgainIsTheSameObjectAndRunsAsANewOneWould()
    {
        Timer t = null!;
        Load(() => t = Obj("timer").AddComponent<Timer>(), "timers");
        Host.Step();
        var first = t.StartRoutine(t.WaitThen(0.25, "one"));
        Assert.Throws<InvalidOperationException>(() => t.RestartRoutine(first, t.WaitThen(0.25, "early")));
        Host.Run(0.5);
        Assert.False(first.IsRunning);

        double start = Host.Time;
        var again = t.RestartRoutine(first, t.WaitThen(0.25, "two"));
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        Host.Run(0.5);
        Assert.False(again.IsRunning);
        Assert.Equal(["start one", "one", "start two", "two"], t.Events.Select(e => e.What));
        Assert.Equal(start + 0.25, t.Events[3].At, 4);

        // Stopped and at once run again (still in the scheduler's list): it runs its new body, once a frame.
        var ticks = t.StartRoutine(Ticks(t, 100));
        Host.Step(3);
        ticks.Stop();
        t.Events.Clear();
        t.RestartRoutine(ticks, Ticks(t, 5));
        Host.Step(10);
        Assert.Equal(4, t.Events.Count(e => e.What == "tick"));
        Assert.Equal(4, t.Events.Select(e => e.At).Distinct().Count());
        Assert.False(ticks.IsRunning);

        var other = Obj("other").AddComponent<Timer>();
        Host.Step();
        Assert.Throws<InvalidOperationException>(() => other.RestartRoutine(ticks, Ticks(other, 1)));
    }

    private static System.Collections.IEnumerator Ticks(Timer t, int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (i > 0)
                t.Events.Add(("tick", Time.GameTime));
            yield return null;
        }
    }

    [Theory]
    [InlineData("", 0, "0")]
    [InlineData("", 4095, "4095")]
    [InlineData("+", 17, "+17")]
    [InlineData("+", 1 << 20, "+1048576")] // past the kept range: made each time, still right
    [InlineData("", -3, "-3")]
    public void NumberTextsAreTheNumbersInvariantDigitsMadeOnce(string prefix, int n, string text)
    {
        var texts = new NumberTexts(prefix, prepared: 64);
        Assert.Equal(text, texts.Of(n));
        bool kept = n >= 0 && n < NumberTexts.Kept;
        Assert.Equal(kept, ReferenceEquals(texts.Of(n), texts.Of(n)));
    }
}
