/*
 * Checks that quick key taps and clicks are spread over the following frames, so that a press and
 * its release each get a frame of their own. The host calls between two steps stand for what
 * happened since the last frame, and the tests then step and note what the game sees. Several
 * presses within one frame queue up and are played out in order. The lists compared therefore have
 * one entry per frame and usually run past the last release, to show that nothing more follows.
 */
using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>
/// A key or a click that went down and came up again between two frames (a long frame, a quick
/// finger) is still a press: the game sees it go down in one frame and come up in the next.
/// </summary>
public class ShortPressTests : EngineTestBase
{
    /// <summary>What the game could tell about a key in each frame: pressed this frame, held on the keyboard.</summary>
    private List<(bool Pressed, bool Held)> Frames(Keys key, int frames)
    {
        var seen = new List<(bool, bool)>();
        for (int i = 0; i < frames; i++)
        {
            // The step comes before the reading, so the first entry is the first frame that can
            // know of the input given beforehand.
            Host.Step();
            seen.Add((Rt.Input.KeyPressed(key), Rt.Input.KeyboardHeld(key)));
        }
        return seen;
    }

    [Theory]
    [InlineData(Keys.Enter)]
    [InlineData(Keys.Escape)]
    [InlineData(Keys.Left)]
    [InlineData(Keys.Space)]
    public void AKeyTappedWithinOneFrameIsPressedThenReleased(Keys key)
    {
        Load(() => { });
        Host.Step();
        Host.TapWithinFrame(key);
        Assert.Equal([(true, true), (false, false), (false, false)], Frames(key, 3));
    }

    [Fact]
    public void TheBackKeyTappedWithinOneFrameAsksOnce()
    {
        Load(() => { });
        Host.TapWithinFrame(Keys.Escape);
        var back = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            back.Add(Touchscreen.BackPressed);
        }
        // The back key is asked for through Touchscreen here, and must be true for a single frame
        // although Escape was down and up before it.
        Assert.Equal([true, false, false], back);
    }

    [Fact]
    public void AKeyLetGoAndTappedAgainWithinOneFrameShowsItsReleaseThenTheSecondPress()
    {
        Load(() => { });
        Host.HoldKeys(Keys.Right);
        Host.Step();
        Assert.True(Rt.Input.KeyPressed(Keys.Right));
        // Up, down and up again, all before the next frame.
        Host.ReleaseKeys(Keys.Right);
        Host.TapWithinFrame(Keys.Right);
        // The first frame shows only the release of the held key. The tap waits for the second
        // frame, with its own release in the third.
        Assert.Equal([(false, false), (true, true), (false, false), (false, false)], Frames(Keys.Right, 4));
    }

    [Fact]
    public void ATapThenAPressHeldWithinOneFrameAreTwoPresses()
    {
        Load(() => { });
        Host.TapWithinFrame(Keys.Enter);
        Host.HoldKeys(Keys.Enter);
        // The tap needs its release frame before the held press can count as a new one. From the
        // fourth frame on the key is held without being pressed anew.
        Assert.Equal([(true, true), (false, false), (true, true), (false, true)], Frames(Keys.Enter, 4));
    }

    [Fact]
    public void KeysHeldInTheUsualWayAreAsTheyWere()
    {
        Load(() => { });
        Host.HoldKeys(Keys.Tab);
        var seen = Frames(Keys.Tab, 2);
        Host.ReleaseKeys(Keys.Tab);
        seen.AddRange(Frames(Keys.Tab, 2));
        // The control case: with no tap inside a frame, press and release show in the very next
        // frame, without delay.
        Assert.Equal([(true, true), (false, true), (false, false), (false, false)], seen);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ClicksWithinOneFrameEachBeginAndEndATouch(int clicks)
    {
        Load(() => { });
        var at = new Vector2(300, 400);
        for (int i = 0; i < clicks; i++)
            Host.ClickWithinFrame(at);
        var phases = new List<TouchPhase>();
        // Every click takes two frames, one to begin and one to end, and one more frame checks
        // that no touch is left. Three clicks make 7 frames and 6 phases.
        for (int i = 0; i < 2 * clicks + 1; i++)
        {
            Host.Step();
            // Frames without a touch add nothing, so the list holds just the phases in order.
            if (Touchscreen.TouchCount == 1)
            {
                Assert.Equal(at, Touchscreen.GetTouch(0).Position);
                phases.Add(Touchscreen.GetTouch(0).Phase);
            }
        }
        var expected = Enumerable.Range(0, clicks).SelectMany(_ => new[] { TouchPhase.Began, TouchPhase.Ended });
        Assert.Equal(expected, phases);
    }

    [Fact]
    public void AClickWithinOneFrameWhileTheButtonIsHeldWaitsForTheRelease()
    {
        Load(() => { });
        Host.PointerDown(new Vector2(10, 10));
        Host.Step();
        // Let go, clicked and pressed again before the next frame: the host says held, and one quick click.
        Host.ClickWithinFrame(new Vector2(10, 10));
        Host.Step();
        Assert.True(Rt.Input.PointerHeld);
        // The button is still held as far as the game knows, so the click cannot show as a new
        // press yet and stays waiting.
        Assert.False(Rt.Input.PointerPressedThisFrame);
        Host.PointerUp();
        var pressed = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            pressed.Add(Rt.Input.PointerPressedThisFrame);
        }
        // After the host lets go, the first frame is the release, the second the press of the
        // waiting click and the third its end.
        Assert.Equal([false, true, false], pressed);
    }

    [Fact]
    public void ACancelDropsTheClicksStillToCome()
    {
        Load(() => { });
        Host.ClickWithinFrame(new Vector2(10, 10));
        Host.ClickWithinFrame(new Vector2(10, 10));
        // Begins the first click only; its end and the whole second click are still waiting when
        // the cancel comes.
        Host.Step();
        Assert.True(Rt.Input.PointerPressedThisFrame);
        Host.CancelPointer();
        var touches = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            touches.Add(Touchscreen.TouchCount);
        }
        Assert.Equal([1, 0, 0], touches); // the cancel of the first, and no second click
    }

    [Fact]
    public void AClickWithinOneFramePressesTheButtonUnderIt()
    {
        var clicks = 0;
        Load(() =>
        {
            var canvas = Obj("canvas");
            canvas.AddComponent<Canvas>();
            var go = canvas.AddChild("button");
            // The clicks below at (300, 250) have to land inside this rectangle, so change the two
            // together.
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(200, 200), new Vector2(200, 100));
            go.AddComponent<UiImage>();
            go.AddComponent<UiButton>().AddClick(() => clicks++);
        });
        Host.Step();
        Host.ClickWithinFrame(new Vector2(300, 250));
        Host.Step(3);
        Assert.Equal(1, clicks);
        Host.ClickWithinFrame(new Vector2(300, 250));
        Host.ClickWithinFrame(new Vector2(300, 250));
        // Two clicks need four frames to play out, and five leave one to spare. Together with the
        // earlier click that makes 3.
        Host.Step(5);
        Assert.Equal(3, clicks);
    }
}
