/*
 * Plays rounds with simulated touches in a headless game and checks how swipes become torque,
 * spin, sound, pay and saved preferences. A typical test starts its own GameFixture, waits in
 * NewGameReady until input is allowed, swipes, steps frames and then reads the spinner, the UI or
 * the stored values. A swipe can push only once input is open, and its torque reaches the body at
 * the next physics step, so the frames run between a swipe and an assertion matter. The first push
 * starts the ten-second timer, and braking, game over and the payment follow from it.
 */
using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>
/// The running game is reached through statics such as Managers, UserPrefs and SwipeControll, so a
/// test that plays builds its own GameFixture first and touches the spinner or the UI only after
/// that.
/// </summary>
public class SpinnerTests
{
    /// <summary>
    /// The vector runs from the finger's end point to the spinner's centre. Its dx must agree with
    /// the swipe, above 0 for Left and below 0 for Right, and then the sign of dy picks the way: -1
    /// is clockwise, 1 counter-clockwise. A zero on either axis gives 0, as do the other swipe
    /// values. PushClockwise with 900 px ends 450 px left of and 100 px below the centre, so its
    /// vector is (450, 100) and the result -1.
    /// </summary>
    [Theory]
    [InlineData(SwipeDirection.Left, 10, 5, -1)]
    [InlineData(SwipeDirection.Left, 10, -5, 1)]
    [InlineData(SwipeDirection.Left, 10, 0, 0)]
    [InlineData(SwipeDirection.Left, 0, 5, 0)]
    [InlineData(SwipeDirection.Left, -10, -5, 0)]
    [InlineData(SwipeDirection.Right, -10, 5, 1)]
    [InlineData(SwipeDirection.Right, -10, -5, -1)]
    [InlineData(SwipeDirection.Right, -10, 0, 0)]
    [InlineData(SwipeDirection.Right, 0, 5, 0)]
    [InlineData(SwipeDirection.Right, 10, -5, 0)]
    [InlineData(SwipeDirection.None, 10, 5, 0)]
    [InlineData(SwipeDirection.Tap, 10, 5, 0)]
    [InlineData(SwipeDirection.Up, 10, 5, 0)]
    [InlineData(SwipeDirection.Down, -10, -5, 0)]
    public void DirectionRule(SwipeDirection swipe, float dx, float dy, int expected) =>
        Assert.Equal(expected, Spinner.DirectionFor(swipe, new Vector3(dx, dy, 0)));

    [Fact]
    public void SwipeDirectionsOnTheScreenTurnTheWayTheFingerDrags()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        PushClockwise(game);
        game.Host.Step(3);
        Assert.True(Fidget.Body.AngularVelocity < 0, $"clockwise push gave {Fidget.Body.AngularVelocity}");

        var c = Centre;
        // Rightward above the centre: clockwise as well.
        float before = Fidget.Body.AngularVelocity;
        game.Host.Swipe(new Vector2(c.X - 450, c.Y + 100), new Vector2(c.X + 450, c.Y + 100));
        game.Host.Step(3);
        // Clockwise speed is negative, so a harder clockwise spin is a smaller number. Light drag
        // changes the speed by far less than 300 deg/s in these few frames, so the margin can only
        // come from a push.
        Assert.True(Fidget.Body.AngularVelocity < before - 300);
        Assert.Equal(2, Fidget.spinCount);

        // Rightward below the centre pushes counter-clockwise: the torques add and brake the spin.
        before = Fidget.Body.AngularVelocity;
        PushCounterClockwise(game);
        game.Host.Step(3);
        Assert.True(Fidget.Body.AngularVelocity > before + 300);
        Assert.Equal(3, Fidget.spinCount);
    }

    [Theory]
    // The swipe's way, the way the shake has tilted the camera when the finger lifts (1: the drawn
    // centre moves up), and the push: the finger lifts just beyond the centre's height, on that side.
    [InlineData(SwipeDirection.Left, 1, 1)] // leftward above the centre: counter-clockwise
    [InlineData(SwipeDirection.Left, -1, -1)]
    [InlineData(SwipeDirection.Right, 1, -1)]
    [InlineData(SwipeDirection.Right, -1, 1)]
    public void ThePushShakeLeavesTheCentreThatThePushRuleReads(SwipeDirection swipe, int tilt, int expected)
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        var camera = Camera.Main!.Transform;
        var home = camera.Position;
        var c = Centre;
        PushClockwise(game); // strong enough to shake the camera
        // Subscribed after the first push, so only the second swipe's direction is recorded.
        var pushes = new List<int>();
        Fidget.Pushed += (direction, _) => pushes.Add(direction);

        // A second swipe while the camera is still nudged, lifted in a frame in which a shake has
        // the camera moved and tilted as far as it goes one way: the spinner's centre is drawn
        // several pixels off its place.
        float way = swipe == SwipeDirection.Left ? -1 : 1;
        game.Host.Drag(new Vector2(c.X - way * 200, c.Y), new Vector2(c.X + way * 150, c.Y), frames: 3);
        Assert.True(camera.Position != home, "the push's nudge of the camera is over");
        float reach = GameplayScene.CameraShakeIntensity;
        camera.Position = home + new Vector3(0, reach * tilt, 0);
        camera.Rotation = new Quaternion(reach * 0.2f * tilt, 0, 0, 1);
        var shaken = Camera.Main!.WorldToScreen(GameplayScene.SpinnerPosition);
        // The drawn centre must be more than 6 px off so that a finger 3 px off lies between it
        // and the true centre, where the two give opposite pushes. For Left with tilt 1 the finger
        // ends 3 px above the true centre: the vector is (200, -3) and the push 1. Measured from
        // the shaken centre, dy would be positive and the push -1.
        Assert.True(MathF.Abs(shaken.Y - c.Y) > 6, $"the shaken centre is only {shaken.Y - c.Y} px off");
        // The finger lifts 3 px from the centre's height, on the side the shake moved the drawn centre to.
        var end = new Vector2(c.X + way * 200, c.Y + 3 * MathF.Sign(shaken.Y - c.Y));
        game.Host.PointerTo(end);
        game.Host.PointerUp();
        game.Host.Step();

        Assert.Equal([expected], pushes);
    }

    /// <summary>
    /// The finger ends at the centre's own height, so the vector is (450, 0) and the direction rule
    /// gives 0. The swipe is still recorded as Left, but without a push the round does not start.
    /// </summary>
    [Fact]
    public void LeftSwipeEndingLevelWithTheCentreGivesNoPushAndStaysLeft()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        var c = Centre;
        game.Host.Swipe(new Vector2(c.X + 450, c.Y), new Vector2(c.X - 450, c.Y));
        game.Host.Step(10);
        Assert.Equal(SwipeDirection.Left, SwipeControll.SwipeDirectionState);
        Assert.Equal(Spinner.SpinState.Idle, Fidget.spinState);
        Assert.Equal(0, Fidget.spinCount);
        Assert.False(Managers.Game.isGameActive);
    }

    [Fact]
    public void FirmSwipeAcrossTheWidthGivesTheDesignedSpeed()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        PushClockwise(game, 900);
        // The force is the swipe's length in pixels, so 900 px give 900.
        Assert.Equal(900f, Fidget.SpinForce, 0.01f);
        // Four frames of 1/64 s last 0.0625 s, so the torque has been applied and only light drag
        // has acted on the spin when the speed is read.
        game.Host.Step(4);
        float w = MathF.Abs(Fidget.Body.AngularVelocity);
        TestContext.Current.SendDiagnosticMessage($"900 px swipe: {w:F1} deg/s");
        Assert.InRange(w, 400f, 700f);
        // A longer swipe pushes proportionally harder.
        Assert.Equal(1, Fidget.spinCount);
    }

    [Fact]
    public void TheTorqueOfAReleaseActsAtTheNextPhysicsStep()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        var counter = CountSteps();
        var c = Centre;
        var host = game.Host;
        host.Drag(new Vector2(c.X + 450, c.Y - 100), new Vector2(c.X - 450, c.Y - 100));
        host.PointerUp();
        host.Step();
        // The frame the finger lifted: the torque waits, nothing has turned yet.
        Assert.Equal(-900f, Fidget.Body.PendingTorque, 0.01f);
        Assert.Equal(0f, Fidget.Body.AngularVelocity);
        int steps = counter.Steps;
        int frames = 0;
        while (counter.Steps == steps)
        {
            host.Step();
            frames++;
            // Two frames of 1/64 s make 0.03125 s, longer than the 0.02 s physics step, so a step
            // has to come within two frames.
            Assert.True(frames <= 2, "no physics step came");
        }
        // Exactly one step ran in that frame (a 1/64 s frame never holds two 0.02 s steps), and it applied the torque.
        Assert.Equal(steps + 1, counter.Steps);
        Assert.Equal(0f, Fidget.Body.PendingTorque);
        // One step adds torque x 0.02 / inertia to a body at rest, and the light drag of 0.05
        // divides the result by 1 + 0.02 x 0.05 = 1.001.
        float expected = -0.02f * 900f / GameplayScene.SpinnerInertia / (1f + 0.02f * 0.05f);
        Assert.Equal(expected, Fidget.Body.AngularVelocity, 0.5f);
    }

    [Fact]
    public void PitchAtAPushFollowsTheSpeedBeforeIt()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        var sound = Fidget.Sound;
        PushClockwise(game);
        Assert.True(sound.IsPlaying);
        // The spinner was at rest before this first push, so the whirr starts at pitch 1.
        Assert.Equal(1f, sound.Pitch);
        game.Host.Run(0.2);
        // Fast: the next push aims the pitch at 3.
        PushClockwise(game);
        // The glide lasts 2 s; the extra 0.1 s lets it finish before the pitch is read.
        game.Host.Run(2.1);
        Assert.Equal(3f, sound.Pitch, 0.01f);
        // Slow (below 200 deg/s): aims it back at 1.
        Fidget.Body.AngularVelocity = -150;
        // A 300 px swipe made while the body turns at 150 deg/s: the speed before the push decides
        // the pitch, however fast the spin is after it.
        game.Host.Swipe(new Vector2(Centre.X + 150, Centre.Y - 100), new Vector2(Centre.X - 150, Centre.Y - 100));
        Assert.Equal(3, Fidget.spinCount);
        game.Host.Run(2.1);
        Assert.Equal(1f, sound.Pitch, 0.01f);
    }

    [Fact]
    public void SoundOffStartsNoWhirrAndNoTick()
    {
        using var game = new GameFixture().Start();
        UserPrefs.isSound = 0;
        NewGameReady(game);
        PushClockwise(game);
        // Four seconds reach past the window, 1.5 to 2.5 s after the first push, in which the tick
        // would start.
        game.Host.Run(4);
        Assert.False(Fidget.Sound.IsPlaying);
        Assert.False(Ui.fillBar.GameObject.GetComponent<SoundSource>()!.IsPlaying);
    }

    [Fact]
    public void AWholeRoundThroughRealSwipes()
    {
        using var game = new GameFixture().Start();
        var host = game.Host;
        NewGameReady(game);
        var tick = Ui.fillBar.GameObject.GetComponent<SoundSource>()!;

        // Before any push the bar stays full, however long the player waits.
        host.Run(3);
        Assert.Equal(1f, Ui.fillBar.FillAmount);
        Assert.False(Managers.Game.isGameActive);
        Assert.True(Ui.HandTutorial.ActiveSelf);

        PushClockwise(game);
        // Read right after the frame in which the finger lifted, so the times below count from the
        // push itself and not from the start of the swipe.
        double firstPush = host.Time;
        Assert.True(Managers.Game.isGameActive);
        Assert.Equal(Spinner.SpinState.Running, Fidget.spinState);
        Assert.False(Ui.HandTutorial.ActiveSelf);
        Assert.Equal(1, UserPrefs.isTutorialShown);

        // The tick starts between 1.5 s and 2.5 s after the first push.
        double? tickAt = null;
        int pushes = 1;
        while (Fidget.spinState != Spinner.SpinState.Stop)
        {
            host.Step();
            if (tickAt is null && tick.IsPlaying)
                tickAt = host.Time - firstPush;
            // Adds pushes at about 1.5, 3 and 4.5 s, which makes four with the first one.
            if (pushes < 4 && host.Time - firstPush > pushes * 1.5)
            {
                PushClockwise(game);
                pushes++;
            }
            Assert.True(host.Time - firstPush < 11, "the round never stopped");
        }
        Assert.NotNull(tickAt);
        // The 1/32 s allowance is two frames, because the test sees the sound's state only between
        // frames.
        Assert.InRange(tickAt!.Value, 1.5, 2.5 + 1 / 32.0);
        Assert.Equal(4, Fidget.spinCount);
        // The stop at 10 s.
        Assert.InRange(host.Time - firstPush, 10 - 1 / 32.0, 10 + 1 / 32.0);
        // Braking raises the drag from the light 0.05 to 0.8, which is what brings the spinner to
        // rest.
        Assert.Equal(0.8f, Fidget.Body.AngularDrag);
        Assert.False(Ui.isStart);
        Assert.False(tick.IsPlaying);
        float pitchAtStop = Fidget.Sound.Pitch;
        // Kept now, because at game over the same field is overwritten with the figure that is
        // paid.
        float top = Fidget.MaxSpeedPerOneGo;
        Assert.True(top > 1000, $"top speed {top}");

        // Swipes while braking do nothing.
        float w = Fidget.Body.AngularVelocity;
        PushCounterClockwise(game);
        Assert.Equal(4, Fidget.spinCount);
        host.Run(1);
        Assert.True(Fidget.Sound.Pitch < pitchAtStop);
        Assert.True(MathF.Abs(Fidget.Body.AngularVelocity) < MathF.Abs(w));

        // Brake to rest, then game over with the figure paid.
        Assert.True(host.RunUntil(() => Managers.Game.State is GameOverState, 30));
        Assert.True(MathF.Abs(Fidget.Body.AngularVelocity) < 1);
        // The figure is a fifth of the top speed, rounded up: 1001 deg/s gives 200.2 and so 201.
        float figure = MathF.Ceiling(top / 5f);
        Assert.Equal(figure, Fidget.MaxSpeedPerOneGo);
        Assert.False(Managers.Game.isGameActive);
        Assert.Equal((int)figure, UserPrefs.CoinCount);

        // The pay is saved at once, and again when the screen hides 3 s later.
        Assert.Equal((int)figure, StoredInt(game, "CoinCount"));
        host.Run(3.1);
        Assert.False(Ui.GameObject.ActiveSelf);
        Assert.Equal((int)figure, StoredInt(game, "CoinCount"));
        Assert.Equal(1, StoredInt(game, "isTutorialShown"));
        // Paid once: nothing more arrives later.
        host.Run(2);
        Assert.Equal((int)figure, UserPrefs.CoinCount);
    }

    /// <summary>
    /// The cases cover the rounding: 451 / 5 is 90.2 and becomes 91, 1000 / 5 is exactly 200, and 7
    /// / 5 is 1.4 and becomes 2.
    /// </summary>
    [Theory]
    [InlineData(451f, 91)]
    [InlineData(1000f, 200)]
    [InlineData(7f, 2)]
    public void TopSpeedFigureIsPaidOncePerRound(float top, int figure)
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        // A short swipe of 300 px is enough to start the round; the brake then comes by itself
        // when the ten seconds are over.
        game.Host.Swipe(new Vector2(Centre.X + 150, Centre.Y - 100), new Vector2(Centre.X - 150, Centre.Y - 100));
        Assert.True(game.Host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 11));
        // Rest now, with the round's top speed as given.
        Fidget.Body.AngularVelocity = 0;
        // With the body already at rest, no later speed can replace the given top before the round
        // is settled.
        Fidget.MaxSpeedPerOneGo = top;
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 1));
        Assert.Equal((float)figure, Fidget.MaxSpeedPerOneGo);
        Assert.Equal(figure, UserPrefs.CoinCount);
        game.Host.Run(2);
        // Settling the round a second time would divide the figure again, turning 91 into 19, and
        // would pay once more. Two seconds after game over, neither has happened.
        Assert.Equal(figure, UserPrefs.CoinCount);
        Assert.Equal((float)figure, Fidget.MaxSpeedPerOneGo);
    }

    [Fact]
    public void LeavingThroughBackEndsTheGameSoTheNextTimerWaits()
    {
        using var game = new GameFixture().Start();
        NewGamePlaying(game);
        PushClockwise(game);
        game.Host.Run(1);
        Assert.True(Managers.Game.isGameActive);
        game.Click("GameBackButton");
        Assert.False(Managers.Game.isGameActive);
        Assert.IsType<MenuState>(Managers.Game.State);

        NewGameReady(game);
        game.Host.Run(2);
        // The bar shows the share of the ten seconds that is left, so a timer still running from
        // the round before would have brought it down to about 0.8 by now.
        Assert.Equal(1f, Ui.fillBar.FillAmount);
        Assert.Equal(Spinner.SpinState.Idle, Fidget.spinState);
        Assert.Equal(0, Fidget.spinCount);
    }

    [Fact]
    public void InputPendingFromAShortShowingDoesNotArrive()
    {
        using var game = new GameFixture().Start();
        game.Click("NewGameButton");
        game.Host.Run(0.3);
        Assert.False(Ui.isStart);
        Ui.GameBackButtonClicked();
        game.Host.Run(0.1);
        game.Click("NewGameButton");
        // The first showing's call was due 0.5 s after it; this showing is younger than 0.5 s.
        game.Host.Run(0.25);
        // More than 0.65 s have passed since the first showing, so its call would have come by now
        // if leaving had not dropped it. The second showing is only about 0.25 s old, so its own
        // call is not due yet.
        Assert.False(Ui.isStart);
        Assert.True(game.Host.RunUntil(() => Ui.isStart, 0.5));

        Ui.GameBackButtonClicked();
        game.Host.Run(1);
        // Leaving clears the flag, and a full second later nothing has set it again.
        Assert.False(Ui.isStart);
    }

    [Fact]
    public void BeforeInputIsAllowedTouchesAreNotHandled()
    {
        using var game = new GameFixture().Start();
        game.Click("NewGameButton");
        // Four frames and the lift take about 0.1 s, well inside the 0.5 s before input opens.
        PushClockwise(game, 900, 4);
        Assert.False(Ui.isStart);
        Assert.Equal(0, Fidget.spinCount);
        // Runs past the moment input opens, so a swipe that had been held back instead of dropped
        // would show up as speed.
        game.Host.Run(1);
        Assert.Equal(0f, Fidget.Body.AngularVelocity);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void StoredDesignOutsideTheRangeShowsDesignZero(int stored)
    {
        // The preferences are read from this root when the game starts, so the file must be
        // written and saved before the fixture is built. The folder name is new on each run, which
        // keeps earlier runs' files out.
        var root = Path.Combine(Path.GetTempPath(), "spacespinner-test-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(root, "config", "space-spinner", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var store = PrefStore.Open(path);
        store.SetString("CurrentFidget", stored.ToString(System.Globalization.CultureInfo.InvariantCulture));
        store.Save();

        using var game = new GameFixture(root: root).Start();
        NewGameReady(game);
        Assert.Equal(0, UserPrefs.CurrentFidget);
        Assert.Same(Fidget.Fidgets[0], Fidget.GetComponent<SpriteRenderer>()!.Sprite);
        // Falling back to design 0 is reported in the log exactly once.
        Assert.Single(game.Logs.Lines, l => l.Contains("stored design", StringComparison.Ordinal));
    }

    [Fact]
    public void TutorialHandEachShowingPictureUntilTheFirstPushEver()
    {
        var root = Path.Combine(Path.GetTempPath(), "spacespinner-test-" + Guid.NewGuid().ToString("N"));
        string saved;
        // The block disposes the first game before the second one starts; its preferences are
        // therefore read into a string while it still exists.
        using (var game = new GameFixture().Start())
        {
            NewGamePlaying(game);
            Assert.True(Ui.HandTutorial.ActiveSelf);
            Assert.True(Ui.TutorialImage.ActiveSelf);
            PushClockwise(game);
            Assert.False(Ui.HandTutorial.ActiveSelf);
            Assert.False(Ui.TutorialImage.ActiveSelf);
            game.Click("GameBackButton");
            NewGameReady(game);
            // The hand returns with a new showing, but the picture stays away, because the push
            // has marked the tutorial as shown.
            Assert.True(Ui.HandTutorial.ActiveSelf);
            Assert.False(Ui.TutorialImage.ActiveSelf);
            Ui.GameBackButtonClicked();
            saved = File.ReadAllText(game.PrefsPath);
        }

        var path = Path.Combine(root, "config", "space-spinner", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Copying the saved text into a new root plays the part of a restart: the second game
        // knows of the first push only through this file, which must be in place before Start.
        File.WriteAllText(path, saved);
        using var again = new GameFixture(root: root).Start();
        NewGameReady(again);
        Assert.True(Ui.HandTutorial.ActiveSelf);
        Assert.False(Ui.TutorialImage.ActiveSelf);
    }
}
