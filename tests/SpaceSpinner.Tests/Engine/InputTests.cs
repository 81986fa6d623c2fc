/*
 * Drives the engine with scripted pointer, finger and key input through Host, then checks what
 * Touchscreen reports and what a behaviour on a collider is told. Calls such as PointerDown and
 * HoldKeys set the input and Host.Step runs the frame that turns it into touches, so a test
 * changes the input, steps, and only then reads the result. The phase tests need just an empty
 * scene, while the dragging tests load a camera and a ContactProbe whose Log they compare.
 */
using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

public class InputTests : EngineTestBase
{
    /// <summary>
    /// Middle of the 1080 x 1920 screen, where the camera shows the target.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private ContactProbe LoadWorldWithTarget()
    {
        // Filled in by the composing callback, so it is set only once Load has run it.
        ContactProbe probe = null!;
        Load(() =>
        {
            var cam = Obj("camera", new Vector3(0, 0, -10));
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>().OrthographicSize = 10;
            var target = Obj("target");
            target.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            probe = target.AddComponent<ContactProbe>();
        });
        return probe;
    }

    [Fact]
    public void TouchPhasesFollowThePointer()
    {
        Load(() => { });
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        void Note()
        {
            Host.Step();
            Assert.True(Touchscreen.TouchCount <= 1);
            if (Touchscreen.TouchCount == 1)
            {
                var t = Touchscreen.GetTouch(0);
                Assert.Equal(0, t.Id);
                phases.Add((t.Phase, t.Position, t.DeltaPosition));
            }
        }
        // Six stepped frames yield four entries: nothing is touching before the press, and the
        // touch is gone in the frame after Ended.
        Note();
        Host.PointerDown(new Vector2(10, 20));
        Note();
        Note();
        Host.PointerTo(new Vector2(15, 30));
        Note();
        Host.PointerUp();
        Note();
        Note();
        Assert.Equal([
            (TouchPhase.Began, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(10, 20), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(15, 30), new Vector2(5, 10)),
            (TouchPhase.Ended, new Vector2(15, 30), Vector2.Zero),
        ], phases);
        // The pointer's position outlasts the touch, though the touch itself can no longer be
        // fetched.
        Assert.Equal(new Vector2(15, 30), Touchscreen.PointerPosition);
        Assert.Throws<ArgumentOutOfRangeException>(() => Touchscreen.GetTouch(0));
    }

    [Fact]
    public void ACanceledTouchAndASecondFinger()
    {
        Load(() => { });
        Host.PointerDown(new Vector2(1, 1));
        Host.SecondFinger(new Vector2(500, 500));
        Host.Step();
        Assert.Equal(2, Touchscreen.TouchCount);
        Assert.Equal((1, TouchPhase.Began), (Touchscreen.GetTouch(1).Id, Touchscreen.GetTouch(1).Phase));
        // Cancel and release reach the same frame: touch 0 reports the cancel, while the second
        // finger, lifted with null, ends normally.
        Host.CancelPointer();
        Host.PointerUp();
        Host.SecondFinger(null);
        Host.Step();
        Assert.Equal(TouchPhase.Canceled, Touchscreen.GetTouch(0).Phase);
        Assert.Equal(TouchPhase.Ended, Touchscreen.GetTouch(1).Phase);
        Host.Step();
        Assert.Equal(0, Touchscreen.TouchCount);
    }

    [Fact]
    public void TheBackKeyIsAnEdge()
    {
        Load(() => { });
        var seen = new List<bool>();
        Host.HoldKeys(Keys.Escape);
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            seen.Add(Touchscreen.BackPressed);
        }
        Host.ReleaseKeys(Keys.Escape);
        Host.Step();
        seen.Add(Touchscreen.BackPressed);
        // The key was up for a frame, so this press is a new edge and the fifth entry is true
        // again.
        Host.HoldKeys(Keys.Escape);
        Host.Step();
        seen.Add(Touchscreen.BackPressed);
        Assert.Equal([true, false, false, false, true], seen);
    }

    [Fact]
    public void ThePointerThatPressedOnAColliderDragsItEveryFrameWhileHeld()
    {
        var probe = LoadWorldWithTarget();
        Host.PointerDown(Centre);
        Host.Step();
        Host.Step(); // held still: still a drag notification
        Host.PointerTo(Centre + new Vector2(300, 0)); // off the collider: the drag goes on
        Host.Step();
        Host.PointerUp();
        Host.Step();
        // An extra frame after the release shows that nothing more is logged.
        Host.Step();
        Assert.Equal(["press 540", "drag 540", "drag 840", "release 840"], probe.Log);
    }

    [Fact]
    public void APressBesideTheColliderOrOverTheInterfaceDragsNothing()
    {
        var probe = LoadWorldWithTarget();
        // Starts beside the collider and ends on it: where the press began decides.
        Host.Swipe(new Vector2(100, 100), Centre, 3);
        Assert.Empty(probe.Log);

        var canvas = Obj("canvas");
        canvas.AddComponent<Canvas>();
        var panel = canvas.AddChild("panel");
        panel.AddComponent<UiRect>().Fill();
        panel.AddComponent<UiImage>();
        // Now the press is over the collider, but the full-screen panel takes it.
        Host.Swipe(Centre, Centre + new Vector2(10, 0), 3);
        Assert.Empty(probe.Log);
    }
}
