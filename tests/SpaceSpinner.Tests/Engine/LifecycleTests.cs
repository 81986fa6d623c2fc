/*
 * Checks the order and number of the engine's calls to behaviours, from creation through the steps
 * of a frame to quitting and destruction. Recorder behaviours write "label:step" entries to the
 * shared Calls list, which the tests compare after composing with Load and advancing with
 * Host.Step. A label left unset shows as the object's name. Tests clear Calls, or filter it with
 * Without, when only some of the steps matter.
 */
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>Adds a fresh behaviour to its object and disables another one during its per-frame step, once.</summary>
public sealed class Reshuffler : Recorder
{
    public Behaviour? ToDisable;
    /// <summary>
    /// Starts true, so the behaviour only records until a test has set ToDisable and then sets this
    /// to false.
    /// </summary>
    public bool Done = true;

    protected internal override void OnFrame()
    {
        // Recorded first, so its own frame entry comes before the changes it makes to the running
        // behaviours.
        base.OnFrame();
        if (Done)
            return;
        Done = true;
        ToDisable!.Enabled = false;
        GameObject.AddComponent<Recorder>().Label = "newcomer";
    }
}

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// Drops entries by their step, whatever the label: given "physics", both a:physics and
    /// b:physics go.
    /// </summary>
    private static List<string> Without(List<string> calls, params string[] steps) =>
        calls.Where(c => !steps.Any(s => c.EndsWith(":" + s, StringComparison.Ordinal))).ToList();

    [Fact]
    public void ASceneCreatesItsComponentsInCompositionOrder()
    {
        Load(() =>
        {
            var a = Obj("a");
            // The label is set after AddComponent and still shows in a1:created, so creation waits
            // until the composition is done.
            a.AddComponent<Recorder>().Label = "a1";
            a.AddComponent<Recorder>().Label = "a2";
            a.AddChild("a-child").AddComponent<Recorder>();
            Obj("b").AddComponent<Recorder>();
        });
        Assert.Equal(["a1:created", "a1:enabled", "a2:created", "a2:enabled", "a-child:created", "a-child:enabled",
            "b:created", "b:enabled"], Calls);
        Host.Step();
        // Skips the eight created and enabled entries checked above.
        Assert.Equal(["a1:first", "a2:first", "a-child:first", "b:first"], Calls.Skip(8).Where(c => c.EndsWith(":first", StringComparison.Ordinal)));
    }

    [Fact]
    public void ActivationRunsEnableAndDisableEachTimeAndCreationOnce()
    {
        GameObject go = null!;
        Load(() =>
        {
            go = Obj("x");
            go.SetActive(false);
            go.AddComponent<Recorder>();
        });
        Host.Step();
        Assert.Empty(Calls); // nothing runs on an object that has never been active

        go.SetActive(true);
        go.SetActive(true); // already active: nothing
        Host.Step();
        go.SetActive(false);
        go.SetActive(false);
        Host.Step();
        go.SetActive(true);
        Host.Step();
        // The second activation gives enabled again but neither created nor first. Physics is left
        // out because the number of its steps depends on the frame's length.
        Assert.Equal(["x:created", "x:enabled", "x:first", "x:frame", "x:late", "x:disabled", "x:enabled", "x:frame", "x:late"],
            Without(Calls, "physics"));
    }

    [Fact]
    public void ADisabledComponentIsCreatedButNotEnabledUntilItIsSwitchedOn()
    {
        Recorder rec = null!;
        Load(() =>
        {
            rec = Obj("c").AddComponent<Recorder>();
            rec.Enabled = false;
        });
        Host.Step();
        Assert.Equal(["c:created"], Calls);
        Assert.False(rec.IsActiveAndEnabled);
        rec.Enabled = true;
        Assert.True(rec.IsActiveAndEnabled);
        Host.Step();
        rec.Enabled = false;
        Host.Step();
        Assert.Equal(["c:created", "c:enabled", "c:first", "c:frame", "c:late", "c:disabled"], Without(Calls, "physics"));
    }

    [Fact]
    public void TheFirstFrameStepComesBeforeTheFirstPhysicsAndPerFrameSteps()
    {
        // A physics step lasts 0.02 s, and 0.1 / 0.02 gives the five.
        Host.FrameTime = 0.1; // five physics steps in the first frame
        Load(() => Obj("p").AddComponent<Recorder>());
        Host.Step();
        Assert.Equal(["p:created", "p:enabled", "p:first", "p:physics", "p:physics", "p:physics", "p:physics", "p:physics",
            "p:frame", "p:late"], Calls);
    }

    [Fact]
    public void QuitTellsEveryLiveBehaviourThenDisablesEverything()
    {
        GameObject kept = null!;
        Load(() =>
        {
            Obj("a").AddComponent<Recorder>();
            kept = Obj("b");
            kept.AddComponent<Recorder>();
            Obj("off").SetActive(false);
        });
        // An object kept across scenes must be told of the quit like the scene's own.
        World.KeepOnSceneLoad(kept);
        Host.Step();
        Calls.Clear();
        // Only a request: the quit itself happens in the next step.
        Rt.RequestQuit();
        Host.Step();
        Assert.True(Host.Platform.QuitAsked);
        Assert.True(Rt.HasQuit);
        var tail = Without(Calls, "physics", "frame", "late");
        // All are told of the quit before one is disabled, and all are disabled before one is
        // destroyed, so a quit handler runs while the others are still enabled.
        Assert.Equal(["a:quit", "b:quit", "a:disabled", "b:disabled", "a:destroyed", "b:destroyed"], tail);
        Calls.Clear();
        Host.Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void EnablingABehaviourDuringAStepSkipsNoOtherBehaviour()
    {
        // Exactly fill the engine's first list of behaviours, so that the newcomer makes it grow mid-step.
        const int count = 256;
        var recorders = new List<Recorder>();
        Load(() =>
        {
            var holder = Obj("holder");
            for (int i = 0; i < count; i++)
            {
                // The reshuffler sits at 5 and turns off r1, which is before it. Were r1 taken out
                // of the list at once, r6 would slide to place 5 and a loop going on to 6 would
                // miss it.
                var r = i == 5 ? holder.AddComponent<Reshuffler>() : holder.AddComponent<Recorder>();
                r.Label = $"r{i}";
                recorders.Add(r);
            }
            ((Reshuffler)recorders[5]).ToDisable = recorders[1];
        });
        Host.Step(); // first frame steps
        Assert.Equal(count, Rt.Lifecycle.Count);
        ((Reshuffler)recorders[5]).Done = false;
        Calls.Clear();
        Host.Step();
        var framed = Calls.Where(c => c.EndsWith(":frame", StringComparison.Ordinal)).ToList();
        var expected = Enumerable.Range(0, count).Select(i => $"r{i}:frame").ToList(); // r1 ran before r5 turned it off
        // Whether the newcomer already runs in the frame that adds it is left open; the next frame
        // must run it.
        Assert.Equal(expected, framed.Where(c => c != "newcomer:frame"));
        Calls.Clear();
        Host.Step();
        Assert.Contains("newcomer:frame", Calls);
        Assert.Equal(count, Calls.Count(c => c.EndsWith(":late", StringComparison.Ordinal))); // 255 old ones and the newcomer
        Assert.DoesNotContain("r1:frame", Calls);
    }
}
