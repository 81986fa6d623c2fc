using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

public class AnimationTests : EngineTestBase
{
    public AnimationTests()
    {
        Load(() => { });
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void AFloatFollowsItsEasing(Ease ease, float atHalf)
    {
        float v = -1;
        Animate.Value(0, 1, 0.5f, x => v = x).WithEase(ease);
        Host.Step(16); // 0.25 s of 1/64 s frames
        Assert.Equal(atHalf, v, 5);
        Host.Step(16);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void TheDefaultEasingIsOutQuad()
    {
        float v = 0;
        var a = Animate.Value(0, 100, 1, x => v = x);
        Host.Step(16);
        Assert.Equal(100 * Easing.Apply(Ease.OutQuad, 0.25f), v, 3);
        Assert.Equal(1f, a.Duration);
    }

    [Fact]
    public void AChangedDefaultEasingHoldsForItsEngineOnly()
    {
        float v = 0;
        Rt.Animations.DefaultEase = Ease.Linear;
        Animate.Value(0, 100, 1, x => v = x);
        Host.Step(16);
        Assert.Equal(25f, v, 3);

        // Another engine (another game) keeps the usual easing.
        var other = new HeadlessHost(Screen, 1.0 / 64) { RenderAudio = false, RecordDrawing = false };
        Animate.Value(0, 100, 1, x => v = x);
        other.Step(16);
        Assert.Equal(100 * Easing.Apply(Ease.OutQuad, 0.25f), v, 3);
    }

    [Fact]
    public void WholeNumbersRoundAndSnappingRoundsEveryChannel()
    {
        var ints = new List<int>();
        Animate.Whole(0, 10, 1, ints.Add).WithEase(Ease.Linear);
        Vector3 pos = default;
        var t = Obj("s").Transform;
        Animate.Position(t, new Vector3(10, -10, 0), 1).WithEase(Ease.Linear).Snapping().OnStep(() => pos = t.Position);
        Host.Step(16);
        Assert.Equal(3, ints[^1]); // 2.5 rounds away from zero
        Assert.Equal(new Vector3(2, -2, 0), pos); // 2.5 and -2.5 snapped (to even)
        Host.Step(48);
        Assert.Equal(10, ints[^1]);
        Assert.Equal(new Vector3(10, -10, 0), t.Position);
    }

    [Fact]
    public void EveryKindOfTargetReachesItsEnd()
    {
        Color c = default;
        GameObject parent = null!, child = null!;
        UiRect rect = null!;
        SoundSource src = null!;
        parent = Obj("parent", new Vector3(5, 5, 0));
        child = parent.AddChild("child");
        rect = Obj("rect").AddComponent<UiRect>();
        src = Obj("src").AddComponent<SoundSource>();
        Animate.Colour(Color.Black, new Color(1, 0.5f, 0, 0.25f), 0.5f, x => c = x);
        Animate.Position(child.Transform, new Vector3(1, 2, 0), 0.5f);
        Animate.Scale(child.Transform, new Vector3(3, 3, 1), 0.5f);
        Animate.AnchoredPosition(rect, new Vector2(100, -50), 0.5f);
        Animate.Pitch(src, 2, 0.5f);
        Host.Step(32);
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), c);
        Assert.Equal(new Vector3(1, 2, 0), child.Transform.Position); // world position
        Assert.Equal(new Vector3(-4, -3, 0), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 1), child.Transform.LocalScale);
        Assert.Equal(new Vector2(100, -50), rect.AnchoredPosition);
        Assert.Equal(2f, src.Pitch);
        Assert.Equal(0, Rt.Animations.RunningCount);
    }

    [Fact]
    public void LoopsRestartFromTheStartValue()
    {
        var values = new List<float>();
        int repeats = 0, done = 0;
        var a = Animate.Value(0, 8, 0.5f, values.Add).WithEase(Ease.Linear).Repeat(2)
            .OnRepeat(() => repeats++).OnDone(() => done++);
        Host.Step(32);
        // The end of the first run writes the end value, then the second run starts over.
        Assert.Equal([8f, 0f], values[^2..]);
        Assert.Equal(1, repeats);
        Host.Step(8); // 0.125 s into the second run
        Assert.Equal(2f, values[^1]);
        Host.Step(24);
        Assert.Equal((2, 1), (repeats, done));
        Assert.False(a.IsActive);
        Assert.Equal(2, a.RepeatsDone);
        int count = values.Count;
        Host.Step(4);
        Assert.Equal(count, values.Count); // a finished animation writes nothing more
    }

    [Fact]
    public void ALongFramePassingSeveralEndsRunsEachCallbackInOrderThenCompletion()
    {
        var log = new List<string>();
        float v = 0;
        Animate.Value(0, 1, 0.25f, x => v = x).Repeat(3).OnRepeat(() => log.Add("repeat " + v)).OnDone(() => log.Add("done"));
        var endless = new List<string>();
        Animate.Value(0, 1, 0.25f, _ => { }).Repeat(-1).OnRepeat(() => endless.Add("r"));
        Host.FrameTime = 1;
        Host.Step();
        Assert.Equal(["repeat 1", "repeat 1", "repeat 1", "done"], log);
        Assert.Equal(4, endless.Count);
        Assert.Equal(1, Rt.Animations.RunningCount); // the endless one goes on
    }

    [Fact]
    public void KillStopsWhereItIsAndCompleteJumpsToTheEnd()
    {
        float a = 0, b = 0;
        int doneA = 0, doneB = 0;
        var ka = Animate.Value(0, 1, 1, x => a = x).WithEase(Ease.Linear).OnDone(() => doneA++);
        var kb = Animate.Value(0, 1, 1, x => b = x).WithEase(Ease.Linear).OnDone(() => doneB++);
        Host.Step(16);
        ka.Kill();
        kb.Kill(complete: true);
        kb.Complete();
        Host.Step(16);
        Assert.Equal(0.25f, a);
        Assert.Equal((0, 1), (doneA, doneB));
        Assert.Equal(1f, b);
        Assert.False(ka.IsActive);
    }

    [Fact]
    public void GameTimeAnimationsStopAtTimeScaleZeroAndRealTimeOnesGoOn()
    {
        float game = 0, real = 0;
        Animate.Value(0, 1, 1, x => game = x).WithEase(Ease.Linear);
        Animate.Value(0, 1, 1, x => real = x).WithEase(Ease.Linear).InRealTime();
        Host.Step(16);
        Time.TimeScale = 0;
        Host.Step(16);
        Assert.Equal(0.25f, game);
        Assert.Equal(0.5f, real);
    }

    [Fact]
    public void AnAnimationOfADestroyedObjectEndsQuietly()
    {
        var go = Obj("target");
        int done = 0;
        var a = Animate.Scale(go.Transform, new Vector3(2, 2, 2), 1).OnDone(() => done++);
        Host.Step(4);
        World.Destroy(go);
        Host.Step(80);
        Assert.False(a.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(0, Rt.Animations.RunningCount);
    }
}
