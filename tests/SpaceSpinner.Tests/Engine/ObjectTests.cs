/*
 * Checks the engine's object tree: world placement through parents, activity, lookups by type and
 * name, copying, destruction and scene changes. A test usually builds its objects inside the Load
 * callback, keeps them in captured locals, then drives frames with Host.Step and looks at the
 * result. Order of events is read from Calls, where a Recorder leaves entries of the form
 * "name:event". Calls keeps growing until it is cleared, so a test that compares a whole frame
 * clears it just before that frame. Linker supplies references of several kinds for the copy test.
 */
using System.Numerics;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>Holds references into its own tree and a list of its own, to check what a copy points at.</summary>
public sealed class Linker : Behaviour
{
    public GameObject? Child;
    public Recorder? ChildRecorder;
    /// <summary>
    /// Meant to point at something that is not below this object, so a copy must keep the very same
    /// reference instead of looking for a counterpart in its own tree.
    /// </summary>
    public Transform? Outside;
    public List<GameObject> Items = [];
    public List<int> Numbers = [];
}

public class ObjectTests : EngineTestBase
{
    /// <summary>
    /// Compares by distance because turning by an angle goes through sine and cosine, which leaves
    /// tiny errors that an exact comparison of vectors would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldTransformFollowsTheParents()
    {
        GameObject parent = null!, child = null!;
        Load(() =>
        {
            parent = Obj("parent", new Vector3(10, 0, 0));
            parent.Transform.LocalAngle = 90;
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            child = parent.AddChild("child");
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
            child.Transform.LocalAngle = 30;
        });
        // The local point (1, 0, 0) is scaled by 2 to (2, 0, 0), turned by 90 degrees to (0, 2, 0)
        // and then moved by the parent's (10, 0, 0). The angles add up: 90 + 30 = 120.
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.Equal(120f, child.Transform.Angle, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);

        // Setting the world position runs the same path backwards: (10, 4, 0) less the parent's
        // place is (0, 4, 0), turned back by 90 degrees (4, 0, 0), and divided by the scale 2
        // gives (2, 0, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        // -150 - 90 is -240, which has to come back wrapped as 120.
        child.Transform.Angle = -150;
        Assert.Equal(120f, child.Transform.LocalAngle, 3);

        // Re-parenting keeps the world placement.
        child.Transform.SetParent(null);
        // Without a parent, local and world values are the same, so the local scale must take over
        // the factor 2 that came from the parent until now.
        Near(new Vector3(10, 4, 0), child.Transform.LocalPosition);
        Assert.Equal(-150f, child.Transform.LocalAngle, 3);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LocalScale);
        Assert.Contains(child, Rt.ActiveScene.Roots);
    }

    [Fact]
    public void ActivityOfSelfAndHierarchy()
    {
        GameObject a = null!, b = null!, c = null!;
        Load(() =>
        {
            a = Obj("a");
            b = a.AddChild("b");
            c = b.AddChild("c");
        });
        // Switching b off reaches c only through the hierarchy. The flag of c itself stays on,
        // which is what lets c come back later without being touched.
        b.SetActive(false);
        Assert.True(a.ActiveInHierarchy);
        Assert.False(b.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        // Now a is the one that is off. Switching b on again is not enough for c, because one
        // inactive ancestor anywhere above keeps it inactive.
        a.SetActive(false);
        b.SetActive(true);
        Assert.False(c.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
    }

    [Fact]
    public void ComponentsByTypeOnAnObjectAndItsActiveDescendantsDepthFirst()
    {
        GameObject root = null!, hidden = null!;
        Load(() =>
        {
            root = Obj("root");
            root.AddComponent<Recorder>().Label = "r0";
            var a = root.AddChild("a");
            a.AddComponent<SubRecorder>().Label = "a0";
            a.AddChild("a1").AddComponent<Recorder>().Label = "a1";
            hidden = root.AddChild("hidden");
            hidden.AddComponent<Recorder>().Label = "h";
            hidden.AddChild("under-hidden").AddComponent<Recorder>().Label = "uh";
            root.AddChild("b").AddComponent<Recorder>().Label = "b";
        });
        // Hidden only after everything was built, so its two recorders exist and can still be
        // counted when inactive ones are asked for.
        hidden.SetActive(false);

        Assert.Equal("a0", root.FindChild("a")!.GetComponent<Recorder>()!.Label); // a subclass counts
        Assert.Null(root.GetComponent<SubRecorder>());
        // Depth first puts a1, the child of a, before b, the later sibling of a. The hidden object
        // is skipped together with all that is below it.
        Assert.Equal(["r0", "a0", "a1", "b"], root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        Assert.Equal("a0", root.GetComponentInChildren<SubRecorder>()!.Label);
        // The search starts with the object itself, and as that one is inactive even its own
        // recorder is not found.
        Assert.Null(hidden.GetComponentInChildren<Recorder>());
        // This object's own flag is still on; its inactive parent alone makes the result empty.
        Assert.Empty(hidden.FindChild("under-hidden")!.GetComponentsInChildren<Recorder>());
        // The six are r0, a0, a1, h, uh and b.
        Assert.Equal(6, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
    }

    [Fact]
    public void FindsActiveObjectsAndComponentsByNameAndType()
    {
        GameObject hidden = null!;
        Load(() =>
        {
            Obj("one");
            var two = Obj("two");
            hidden = two.AddChild("deep");
            hidden.AddComponent<SubRecorder>();
            Obj("three").AddChild("deep2").AddComponent<Linker>();
        });
        Assert.Equal("deep", Rt.Find("deep")!.Name);
        Assert.Equal("deep2", World.FindAny<Linker>()!.GameObject.Name);
        // The only recorder in the scene is the SubRecorder on "deep", so this finds it through
        // its base class. That is also why the same search comes back null once that object is
        // hidden.
        Assert.NotNull(Rt.FindAny<Recorder>());
        hidden.SetActive(false);
        Assert.Null(Rt.Find("deep"));
        Assert.Null(Rt.FindAny<Recorder>());
        Assert.Null(Rt.Find("nobody"));
    }

    [Fact]
    public void AnObjectMadeWhileRunningComesAliveAtOnce()
    {
        // An empty scene is enough: the new object needs an active scene whose roots it can join.
        Load(() => { });
        var go = new GameObject("late");
        go.AddComponent<Recorder>();
        Assert.Contains(go, Rt.ActiveScene.Roots);
        // Both calls have come before any frame was stepped, so they run while the component is
        // being added.
        Assert.Equal(["late:created", "late:enabled"], Calls);
        Host.Step();
        // The list is compared unfiltered, so a physics entry from this single short frame would
        // fail the test.
        Assert.Equal(["late:created", "late:enabled", "late:first", "late:frame", "late:late"], Calls);
    }

    [Fact]
    public void ACopyOfATemplateHasItsOwnLifecycleAndPointsAtItsOwnParts()
    {
        var outside = GameObject.Template("outside");
        var template = GameObject.Template("ship");
        var child = template.AddChild("gun");
        var childRec = child.AddComponent<Recorder>();
        var link = template.AddComponent<Linker>();
        link.Child = child;
        link.ChildRecorder = childRec;
        link.Outside = outside.Transform;
        link.Items.Add(child);
        link.Numbers.Add(1);
        Load(() => { });
        Assert.Empty(Calls); // a template never comes alive

        // The two copies are made in different ways, one with a position and one without, and must
        // not share any part with each other or with the template.
        var a = Rt.Copy(template, new Vector3(1, 2, 0));
        var b = Rt.Copy(template);
        // Each copy brings its own gun to life at once. Linker writes nothing to Calls, so only
        // the guns show up.
        Assert.Equal(["gun:created", "gun:enabled", "gun:created", "gun:enabled"], Calls);
        var la = a.GetComponent<Linker>()!;
        var lb = b.GetComponent<Linker>()!;
        // References to parts of the template are turned into the matching parts of the copy, in
        // plain fields and inside lists, while the reference to the outside transform stays as it
        // was.
        Assert.Same(a.FindChild("gun"), la.Child);
        Assert.Same(la.Child!.GetComponent<Recorder>(), la.ChildRecorder);
        Assert.Same(outside.Transform, la.Outside);
        Assert.Same(la.Child, la.Items[0]);
        Assert.NotSame(la.Child, lb.Child);
        Assert.Same(child, link.Child); // the template is unchanged
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.Position);

        // Lists are the copy's own: changing one copy leaves the template and the others alone.
        la.Numbers.Add(2);
        Assert.Equal([1], link.Numbers);
        Assert.Equal([1], lb.Numbers);

        Host.Step();
        // One entry for each of the two copies; a third would mean that the template gets steps
        // too.
        Assert.Equal(2, Calls.Count(c => c == "gun:frame"));
    }

    [Fact]
    public void ACopyOfALiveObjectGetsItsOwnSteps()
    {
        GameObject original = null!;
        Load(() =>
        {
            original = Obj("orig");
            original.AddComponent<Recorder>();
        });
        // Lets the original get its first-frame call over with, so that a "first" entry seen later
        // can only belong to the copy.
        Host.Step();
        var copy = Rt.Copy(original);
        // The recorder's entries carry the object's name, so the copy needs another one to be told
        // apart. The clear below drops what the copy logged while it was made.
        copy.Name = "copy";
        Calls.Clear();
        Host.Step();
        // The copy's first call comes before any frame call, even that of the older original;
        // after that the two take turns in each phase, original first. Physics entries are
        // filtered out, as they are no part of the order checked here.
        Assert.Equal(["copy:first", "orig:frame", "copy:frame", "orig:late", "copy:late"],
            Calls.Where(c => !c.EndsWith(":physics", StringComparison.Ordinal)));

        // Destroying the copy leaves the original running.
        Rt.Destroy(copy);
        // This step carries out the destroy. Clearing after it makes sure the entry found below
        // comes from a frame in which the copy was already gone.
        Host.Step();
        Calls.Clear();
        Host.Step();
        Assert.Contains("orig:frame", Calls);
    }

    [Fact]
    public void DestroyHappensAtTheEndOfTheFrameAndEmptiesEveryReference()
    {
        GameObject go = null!;
        Recorder rec = null!, childRec = null!;
        Load(() =>
        {
            go = Obj("doomed");
            rec = go.AddComponent<Recorder>();
            childRec = go.AddChild("kid").AddComponent<Recorder>();
        });
        Host.Step();
        Calls.Clear();
        Rt.Destroy(go);
        // A second request in the same frame must change nothing: the log below still has a single
        // disabled and a single destroyed entry per object.
        Rt.Destroy(go);
        Assert.False(go == null);
        Host.Step();
        // The local still holds the object, since stepping cannot change it. It is the comparison
        // with null that answers true once the object is destroyed.
        Assert.True(go == null);
        Assert.True(rec == null);
        Assert.True(childRec == null);
        Assert.False(SceneEntity.Exists(go));
        Assert.Null(Rt.Find("doomed"));
        Assert.DoesNotContain(go, Rt.ActiveScene.Roots);
        // The doomed objects still get their full last frame. Then the whole tree is disabled,
        // parent first, before anything in it is destroyed.
        Assert.Equal(["doomed:frame", "kid:frame", "doomed:late", "kid:late",
            "doomed:disabled", "kid:disabled", "doomed:destroyed", "kid:destroyed"],
            Calls.Where(c => !c.EndsWith(":physics", StringComparison.Ordinal)));
        Calls.Clear();
        Host.Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void LoadingASceneEndsTheOldOneAndKeepsMarkedObjects()
    {
        GameObject kept = null!, gone = null!;
        Rt.AddScene("first", () =>
        {
            gone = Obj("gone");
            gone.AddComponent<Recorder>();
            kept = Obj("kept");
            kept.AddComponent<Recorder>();
            // Sets a flag of its own so the test can tell that keeping the object over a scene
            // load does not overwrite the flags already there.
            kept.Flags |= ObjectFlags.HideAndDontSave;
        });
        Rt.AddScene("second", () => Obj("fresh").AddComponent<Recorder>());
        Rt.LoadScene("first");
        World.KeepOnSceneLoad(kept);
        Host.Step();
        Calls.Clear();

        // Only asks for the scene: the active scene and the log stay as they are until the next
        // step makes the change.
        World.LoadSceneAsync("second");
        Assert.Equal("first", Rt.ActiveScene.Name);
        Assert.Empty(Calls);
        Host.Step();
        Assert.Equal("second", Rt.ActiveScene.Name);
        Assert.True(gone == null);
        Assert.False(kept == null);
        Assert.Equal(ObjectFlags.HideAndDontSave, kept.Flags & ObjectFlags.HideAndDontSave);
        Assert.Contains(kept, Rt.PersistentRoots);
        // The old scene is taken down completely before the new one is built. Only four entries
        // are taken because the frame's ordinary calls may follow them.
        Assert.Equal(["gone:disabled", "gone:destroyed", "fresh:created", "fresh:enabled"], Calls.Take(4));
        Calls.Clear();
        Host.Step();
        Assert.DoesNotContain("gone:frame", Calls);
        Assert.Contains("kept:frame", Calls);
        Assert.Contains("fresh:frame", Calls);
        Assert.Same(kept, Rt.Find("kept"));
        Assert.Equal(2, Rt.Lifecycle.Count); // only the kept and the fresh behaviour still get steps
    }
}
