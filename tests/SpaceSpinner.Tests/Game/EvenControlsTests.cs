using System.Numerics;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>
/// The ways of pushing weighed against the swipe: a tap is a medium swipe, a held press charges up
/// to the strongest swipe and no further, pushes by keys, taps and the pad keep a swipe's pace, a
/// grab under the drag method pushes once with its release speed, and the tutorial hand acts out
/// the chosen method.
/// </summary>
public class EvenControlsTests
{
    // On the 1080 x 1920 screen the swipe threshold is 288 px (15 % of the height): the weakest
    // swipe that pushes gives 288. The longest one still read as sideways runs 1080 px across and
    // (just under) as far down, 1080 x sqrt 2 = 1527 px, well above the bottom band (320 px); a
    // medium one is half way, 908 px.
    private const float Weakest = 288f;
    private const float Strongest = 1527.3506f;
    private const float Medium = (Weakest + Strongest) / 2;

    private static readonly Vector2 LeftHalf = new(270, 1200);
    private static readonly Vector2 RightHalf = new(810, 700);

    private sealed record Push(double Time, int Direction, float Force);

    private static List<Push> RecordPushes(GameFixture game)
    {
        var pushes = new List<Push>();
        Fidget.Pushed += (d, f) => pushes.Add(new Push(game.Host.Time, d, f));
        return pushes;
    }

    public enum Source { KeyLeft, KeyD, LeftHalf, RightHalf, PadShoulder }

    private static int MethodFor(Source s) => s switch
    {
        Source.KeyLeft or Source.KeyD => 0,
        Source.LeftHalf or Source.RightHalf => 2,
        _ => 1,
    };

    /// <summary>Presses the source for <paramref name="frames"/> frames, then lets go for one.</summary>
    private static void Press(GameFixture game, Source s, int frames)
    {
        var host = game.Host;
        switch (s)
        {
            case Source.KeyLeft: host.HoldKeys(Keys.Left); break;
            case Source.KeyD: host.HoldKeys(Keys.D); break;
            case Source.LeftHalf: host.PointerDown(LeftHalf); break;
            case Source.RightHalf: host.PointerDown(RightHalf); break;
            case Source.PadShoulder: host.SetPad(new PadState { Connected = true, Buttons = PadButtons.LeftShoulder }); break;
        }
        host.Step(frames);
        host.ReleaseKeys(Keys.Left | Keys.D);
        host.PointerUp();
        host.SetPad(new PadState { Connected = true });
        host.Step();
    }

    [Theory]
    [InlineData(Source.KeyLeft, 1)]
    [InlineData(Source.KeyD, -1)]
    [InlineData(Source.LeftHalf, 1)]
    [InlineData(Source.RightHalf, -1)]
    [InlineData(Source.PadShoulder, 1)]
    public void AQuickPressOrTapPushesAsAMediumSwipe(Source source, int direction)
    {
        using var game = PushControlsTests.WithStoredInput(MethodFor(source));
        NewGameReady(game);
        Assert.Equal(Weakest, SwipeControll.Threshold);
        Assert.Equal(320f, SwipeControll.bottomCenter.height);
        var pushes = RecordPushes(game);
        // Down for two frames (1/32 s), as a quick finger does.
        Press(game, source, 2);
        var push = Assert.Single(pushes);
        Assert.Equal(direction, push.Direction);
        Assert.Equal(Medium, push.Force, 0.01f);
        game.Host.Step(2);
        // The spinner took the medium torque: 684 px of torque over one 0.02 s step at its inertia.
        float expected = direction * Medium * 0.02f / GameplayScene.SpinnerInertia;
        Assert.Equal(expected, Fidget.Body.AngularVelocity, MathF.Abs(expected) * 0.01f);
    }

    // Held seconds to torque: a tap up to the charge's start, then half way at its middle, the
    // strongest swipe once full (a quarter second in all) and never more.
    [Theory]
    [InlineData(0.0, Medium)]
    [InlineData(0.09, Medium)]
    [InlineData(0.1, Medium)]
    [InlineData(0.175, (Medium + Strongest) / 2)]
    [InlineData(0.25, Strongest)]
    [InlineData(0.6, Strongest)]
    [InlineData(30.0, Strongest)]
    public void TheChargeRisesFromAMediumToTheStrongestSwipeAndNoFurther(double held, float force)
    {
        using var game = PushControlsTests.WithStoredInput(0);
        NewGameReady(game);
        Assert.Equal(force, PushControls.ForceFor((float)held), 0.01f);
    }

    [Theory]
    [InlineData(Source.KeyLeft)]
    [InlineData(Source.RightHalf)]
    public void AHeldKeyOrFingerPushesChargedWhenLetGoCappedAtTheStrongestSwipe(Source source)
    {
        using var game = PushControlsTests.WithStoredInput(MethodFor(source));
        NewGameReady(game);
        var pushes = RecordPushes(game);
        var host = game.Host;
        // Frames after the press count as held: 11 of 1/64 s is 0.172 s, just under half a charge.
        Press(game, source, 12);
        float half = Medium + (Strongest - Medium) * (11f / 64f - PushControls.ChargeDelay) / PushControls.ChargeTime;
        Assert.Equal(half, Assert.Single(pushes).Force, 0.5f);
        host.Run(0.3);
        // Held for three seconds: the strongest swipe's push, no more, and nothing before the release.
        int direction = pushes[0].Direction;
        switch (source)
        {
            case Source.KeyLeft: host.HoldKeys(Keys.Left); break;
            default: host.PointerDown(RightHalf); break;
        }
        host.Run(3);
        Assert.Single(pushes);
        host.ReleaseKeys(Keys.Left);
        host.PointerUp();
        host.Step();
        Assert.Equal(2, pushes.Count);
        Assert.Equal(direction, pushes[1].Direction);
        Assert.Equal(Strongest, pushes[1].Force, 0.01f);
    }

    [Theory]
    [InlineData(Source.KeyLeft)]
    [InlineData(Source.LeftHalf)]
    [InlineData(Source.PadShoulder)]
    public void MashingPushesNoFasterThanASwipeCanFollowASwipe(Source source)
    {
        using var game = PushControlsTests.WithStoredInput(MethodFor(source));
        NewGameReady(game);
        var pushes = RecordPushes(game);
        // One frame down, one up, for three seconds: 96 presses.
        for (int i = 0; i < 96; i++)
            Press(game, source, 1);
        Assert.InRange(pushes.Count, 11, 13);
        for (int i = 1; i < pushes.Count; i++)
            Assert.True(pushes[i].Time - pushes[i - 1].Time >= PushStrength.MinPushGap - 1e-6, $"pushes {i - 1} and {i} {pushes[i].Time - pushes[i - 1].Time:0.000} s apart");
        Assert.All(pushes, p => Assert.Equal(Medium, p.Force, 0.01f));
    }

    [Fact]
    public void APressTooSoonWaitsForTheGapAndOneBeyondThatIsDropped()
    {
        using var game = PushControlsTests.WithStoredInput(0);
        NewGameReady(game);
        var pushes = RecordPushes(game);
        var host = game.Host;
        // A swipe, then a key at once: the key's push waits a quarter second from the swipe's.
        PushCounterClockwise(game);
        Press(game, Source.KeyLeft, 1);
        Press(game, Source.KeyLeft, 1); // while one waits: over the rate
        Assert.Single(pushes);
        host.Run(0.5);
        Assert.Equal(2, pushes.Count);
        Assert.Equal(PushStrength.MinPushGap, pushes[1].Time - pushes[0].Time, 1.0 / 64);
        Assert.Equal(Medium, pushes[1].Force, 0.01f);
        // Later presses push again at once.
        Press(game, Source.KeyLeft, 1);
        Assert.Equal(3, pushes.Count);
    }

    [Fact]
    public void ChargingEarnsMoreThanMashing()
    {
        double Total(Func<GameFixture, Action> style)
        {
            using var game = PushControlsTests.WithStoredInput(0);
            NewGameReady(game);
            var pushes = RecordPushes(game);
            var step = style(game);
            while (game.Host.Time < 3 + pushes.FirstOrDefault()?.Time || pushes.Count == 0)
                step();
            return pushes.Where(p => p.Time <= pushes[0].Time + 3).Sum(p => p.Force);
        }
        double mash = Total(g => () => Press(g, Source.KeyLeft, 1));
        double charge = Total(g => () => Press(g, Source.KeyLeft, 16));
        Assert.True(charge > 1.2 * mash, $"torque in three seconds: charging {charge:0}, mashing {mash:0}");
    }

    // ----- the drag method's grab -----

    private const float GrabRadius = 230;

    private static Vector2 Rim(float degrees) =>
        Centre + GrabRadius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));

    /// <summary>
    /// A grab on the rim at <paramref name="from"/> degrees, turned at <paramref name="speed"/> deg/s
    /// for <paramref name="frames"/> frames, then let go where it is; and one frame more, in which a
    /// grab's own push lands.
    /// </summary>
    private static void Grab(GameFixture game, float from, float speed, int frames, int stillFrames = 0)
    {
        var host = game.Host;
        float perFrame = speed * (float)host.FrameTime;
        host.PointerDown(Rim(from));
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.PointerTo(Rim(from + perFrame * i));
            host.Step();
        }
        host.Step(stillFrames);
        host.PointerUp();
        host.Step(2);
    }

    /// <summary>
    /// A grab that turns about 60 degrees at <paramref name="speed"/> (at least two frames of it),
    /// over the right side of the disc about its middle: its ends lie one above the other, no
    /// sideways swipe.
    /// </summary>
    private static void ArcGrab(GameFixture game, float speed, int stillFrames = 0)
    {
        float perFrame = speed * (float)game.Host.FrameTime;
        int frames = Math.Max(2, (int)MathF.Round(60 / MathF.Abs(perFrame)));
        Grab(game, -perFrame * frames / 2, speed, frames, stillFrames);
    }

    // Release speed (deg/s) to push: the push that gives a resting spinner that speed, its torque
    // speed x inertia / step; slower than the weakest swipe's push none, faster the strongest.
    [Theory]
    [InlineData(100f, 0, 0f)]
    [InlineData(170f, 0, 0f)]
    [InlineData(200f, 1, 200f * GameplayScene.SpinnerInertia / 0.02f)]
    [InlineData(400f, 1, 400f * GameplayScene.SpinnerInertia / 0.02f)]
    [InlineData(-500f, -1, 500f * GameplayScene.SpinnerInertia / 0.02f)]
    [InlineData(640f, 1, 640f * GameplayScene.SpinnerInertia / 0.02f)]
    [InlineData(900f, 1, 900f * GameplayScene.SpinnerInertia / 0.02f)]
    [InlineData(960f, 1, Strongest)]
    [InlineData(-3000f, -1, Strongest)]
    public void AGrabLetGoPushesWithItsTurningSpeedWithinTheSwipesRange(float speed, int direction, float force)
    {
        using var game = PushControlsTests.WithStoredInput(1);
        NewGameReady(game);
        var pushes = RecordPushes(game);
        ArcGrab(game, speed);
        if (direction == 0)
        {
            Assert.Empty(pushes);
            return;
        }
        var push = Assert.Single(pushes);
        Assert.Equal(direction, push.Direction);
        Assert.Equal(force, push.Force, force * 0.02f);
        Assert.InRange(push.Force, Weakest, Strongest + 0.01f);
    }

    [Fact]
    public void AGrabHeldStillBeforeTheReleaseOrNeverTurnedPushesNothing()
    {
        using var game = PushControlsTests.WithStoredInput(1);
        NewGameReady(game);
        var pushes = RecordPushes(game);
        ArcGrab(game, 900, stillFrames: 12);
        Grab(game, 90, 0, 10);
        Assert.Empty(pushes);
        Assert.False(Managers.Game.Round.IsActive);
    }

    public enum Gesture { GrabThatEndsAsASwipe, GrabThatIsNoSwipe, SwipeFromOffTheSpinner }

    // The swipe works as under every method: a grab from the lower right up and over to the left,
    // its ends 370 px apart sideways, is a leftward swipe, and pushes once by the swipe's length,
    // the grab adding nothing. A grab whose ends no swipe reads pushes once by its own speed under
    // the drag method; under the keyboard method it pushes nothing, and under taps it is a tap.
    [Theory]
    [InlineData(1, Gesture.GrabThatEndsAsASwipe, 1, 1, false)]
    [InlineData(0, Gesture.GrabThatEndsAsASwipe, 1, 1, false)]
    [InlineData(2, Gesture.GrabThatEndsAsASwipe, 1, 1, false)]
    [InlineData(1, Gesture.GrabThatIsNoSwipe, 1, 1, true)]
    [InlineData(0, Gesture.GrabThatIsNoSwipe, 0, 0, false)]
    [InlineData(2, Gesture.GrabThatIsNoSwipe, 1, -1, false)] // a tap on the right half
    [InlineData(1, Gesture.SwipeFromOffTheSpinner, 1, 1, false)]
    public void OneGesturePushesOnceTheSwipeAsUnderEveryMethodElseTheGrab(int method, Gesture gesture, int count, int direction, bool grab)
    {
        using var game = PushControlsTests.WithStoredInput(method);
        NewGameReady(game);
        var pushes = RecordPushes(game);
        switch (gesture)
        {
            case Gesture.GrabThatEndsAsASwipe:
                Grab(game, -40, 1500, 8);
                break;
            case Gesture.GrabThatIsNoSwipe:
                ArcGrab(game, 1500);
                break;
            default:
                PushCounterClockwise(game);
                break;
        }
        game.Host.Run(0.5);
        Assert.Equal(count, pushes.Count);
        Assert.Equal(count, Fidget.spinCount);
        if (count == 0)
            return;
        var push = pushes[0];
        Assert.Equal(direction, push.Direction);
        if (grab)
            Assert.Equal(Strongest, push.Force, 0.01f);
        else
            // A swipe's own length: the grab's ends (about 460 px apart) or the rig's 900 px swipe.
            Assert.InRange(push.Force, SwipeControll.Threshold, 1000f);
    }

    [Fact]
    public void AGrabUnderAPopupOrAfterTheTimeIsUpPushesNothing()
    {
        using var game = PushControlsTests.WithStoredInput(1);
        NewGameReady(game);
        var pushes = RecordPushes(game);
        var host = game.Host;
        host.PointerDown(Rim(-30));
        host.Step();
        Ui.Pause();
        host.Step();
        Managers.UI.popup.SetPopupState(PopUp.PopupState.NONE);
        host.Step(2);
        for (int i = 1; i <= 4; i++)
        {
            host.PointerTo(Rim(-30 + 15 * i));
            host.Step();
        }
        host.PointerUp();
        host.Step(2);
        Assert.Empty(pushes);

        ArcGrab(game, 900);
        Assert.Single(pushes);
        Assert.True(host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 11));
        ArcGrab(game, 900);
        Assert.Single(pushes);
    }

    // ----- the tutorial hand -----

    private sealed class HintWatch
    {
        public readonly List<Vector2> Tips = [];
        public readonly HashSet<string> Drawn = [];
        public readonly List<Vector2> Ripples = [];
        public readonly List<Vector2> KeysSunk = [];
        public Vector2? OrbitCentre;
    }

    private static HintWatch WatchHint(GameFixture game, double seconds)
    {
        var watch = new HintWatch();
        var hand = game.FindIn("HintHand")!.GetComponent<UiRect>()!;
        var keyLeft = game.FindIn("HintKeyLeft")!.GetComponent<UiRect>()!;
        var keyRight = game.FindIn("HintKeyRight")!.GetComponent<UiRect>()!;
        float keyY = MathF.Max(keyLeft.ScreenCenter.Y, keyRight.ScreenCenter.Y);
        int frames = (int)Math.Round(seconds / game.Host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            game.Host.Step();
            foreach (var c in game.Host.Drawn.Items)
            {
                if (c.Source is not { } source || !source.StartsWith("Hint", StringComparison.Ordinal) || c.Color.A < 0.05f)
                    continue;
                watch.Drawn.Add(source);
                if (source == "HintRipple")
                    watch.Ripples.Add(game.FindIn("HintRipple")!.GetComponent<UiRect>()!.ScreenCenter);
                if (source == "HintOrbit")
                    watch.OrbitCentre = game.FindIn("HintOrbit")!.GetComponent<UiRect>()!.ScreenCenter;
            }
            if (watch.Drawn.Contains("HintHand"))
                watch.Tips.Add(hand.ScreenMin + hand.ScreenSize * hand.Pivot);
            foreach (var key in new[] { keyLeft, keyRight })
                if (key.GameObject.ActiveInHierarchy && key.ScreenCenter.Y < keyY - 5)
                    watch.KeysSunk.Add(key.ScreenCenter);
        }
        return watch;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheTutorialHandActsOutTheChosenMethod(int method)
    {
        using var game = PushControlsTests.WithStoredInput(method);
        NewGameReady(game);
        Assert.True(Ui.HandTutorial.ActiveInHierarchy);
        var watch = WatchHint(game, 2.5);
        var c = Centre;
        float discRadius = GameplayScene.SpinnerSize.X / 2 * 96f;
        Assert.Contains("HintHand", watch.Drawn);
        // The picture beside the tutorial's line shows the same gesture.
        var picture = game.Host.DrawnBy("TutorialPicture");
        Assert.Equal(new[] { "tutorial-keys", "tutorial-grab", "tutorial-taps" }[method], Assert.Single(picture).Texture!.Name);
        switch ((InputMethod)method)
        {
            case InputMethod.KeyboardInput:
                // Two keys; each is pressed down in turn with the fingertip on it.
                Assert.Equal(["HintHand", "HintKeyLeft", "HintKeyRight"], watch.Drawn.Order());
                Assert.Contains(watch.KeysSunk, k => k.X < c.X + GameplayScene.HintKeysOffset.X);
                Assert.Contains(watch.KeysSunk, k => k.X > c.X + GameplayScene.HintKeysOffset.X);
                Assert.All(watch.Tips, t => Assert.InRange(t.X, c.X + GameplayScene.HintKeysOffset.X - 140, c.X + GameplayScene.HintKeysOffset.X + 140));
                break;
            case InputMethod.TouchLRInput:
                // Taps beside the spinner, on both sides, each spreading a ring.
                Assert.Equal(["HintHand", "HintRipple"], watch.Drawn.Order());
                Assert.Contains(watch.Ripples, r => r.X < c.X - discRadius);
                Assert.Contains(watch.Ripples, r => r.X > c.X + discRadius);
                Assert.Contains(watch.Tips, t => t.X < c.X - discRadius);
                Assert.Contains(watch.Tips, t => t.X > c.X + discRadius);
                break;
            case InputMethod.DragInput:
                // A grab on the spinner taken round its hub counter-clockwise, with the turn drawn round it.
                Assert.Equal(["HintHand", "HintOrbit"], watch.Drawn.Order());
                Assert.Equal(c, watch.OrbitCentre!.Value);
                Assert.All(watch.Tips, t => Assert.InRange(Vector2.Distance(t, c), 150, discRadius));
                float turned = 0, most = 0;
                for (int i = 1; i < watch.Tips.Count; i++)
                {
                    float a0 = MathF.Atan2(watch.Tips[i - 1].Y - c.Y, watch.Tips[i - 1].X - c.X);
                    float a1 = MathF.Atan2(watch.Tips[i].Y - c.Y, watch.Tips[i].X - c.X);
                    float step = (a1 - a0) * 180 / MathF.PI;
                    step -= 360 * MathF.Round(step / 360);
                    turned = MathF.Abs(step) > 45 ? 0 : turned + step; // a new grab starts over
                    most = MathF.Max(most, turned);
                }
                Assert.InRange(most, 180, 360);
                break;
        }
    }
}
