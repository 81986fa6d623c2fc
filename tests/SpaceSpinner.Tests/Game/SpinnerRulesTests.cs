using System.Numerics;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The spinner's numbers and state guards: the glow's rates, the whirr's pitch, what a showing resets, who may turn it by hand.</summary>
public class SpinnerRulesTests
{
    /// <summary>Runs frames until exactly one more physics step has run.</summary>
    private static void OnePhysicsStep(GameFixture game, StepCounter counter)
    {
        int steps = counter.Steps;
        while (counter.Steps == steps)
            game.Host.Step();
        Assert.Equal(steps + 1, counter.Steps);
    }

    // A physics step is 0.02 s: fast (above 200 deg/s) moves 4 x 0.02 of the way to opaque white,
    // anything else 2 x 0.02 of the way to transparent white.
    [Theory]
    [InlineData(300f, 0.5f, 1f, 0.08f)]
    [InlineData(200.5f, 0.5f, 1f, 0.08f)]
    [InlineData(-300f, 0f, 1f, 0.08f)] // speed, whichever way it turns
    [InlineData(200f, 0.5f, 0f, 0.04f)] // 200 itself is not fast
    [InlineData(150f, 0.5f, 0f, 0.04f)]
    [InlineData(0f, 1f, 0f, 0.04f)]
    public void EachPhysicsStepMovesTheGlowTowardsItsTargetAtTheRateOfTheSpeed(float w, float alpha, float targetAlpha, float fraction)
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        var counter = CountSteps();
        OnePhysicsStep(game, counter);
        var glow = Fidget.FidgetBGEffect;
        glow.Color = new Color(0f, 0.5f, 1f, alpha);
        Fidget.Body.AngularVelocity = w;

        OnePhysicsStep(game, counter);

        var c = glow.Color;
        Assert.Equal(0f + (1f - 0f) * fraction, c.R, 5);
        Assert.Equal(0.5f + (1f - 0.5f) * fraction, c.G, 5);
        Assert.Equal(1f, c.B, 5);
        Assert.Equal(alpha + (targetAlpha - alpha) * fraction, c.A, 5);
    }

    // The whirr plays at pitch 2 when the push comes; the pitch glides (out-quad, three quarters of
    // the way at half time) over 2 s to 3 if the spin before the push was faster than 200 deg/s,
    // to 1 otherwise; with the sound switch off it is left alone.
    [Theory]
    [InlineData(150f, 1, 1f)]
    [InlineData(200f, 1, 1f)]
    [InlineData(200.5f, 1, 3f)]
    [InlineData(-260f, 1, 3f)]
    [InlineData(300f, 0, 2f)]
    public void APushWhileTheWhirrPlaysGlidesItsPitchOverTwoSecondsByTheSpeedBeforeIt(float w, int isSound, float target)
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        Fidget.Push(-1, 100f);
        game.Host.Step();
        Assert.True(Fidget.Sound.IsPlaying);
        Fidget.Sound.Pitch = 2f;
        Fidget.Body.AngularVelocity = w;
        UserPrefs.isSound = isSound;

        Fidget.Push(-1, 100f);
        game.Host.Run(1.0);
        Assert.Equal(2f + (target - 2f) * 0.75f, Fidget.Sound.Pitch, 0.02f);
        game.Host.Run(1.05);
        Assert.Equal(target, Fidget.Sound.Pitch, 0.001f);
        Assert.Equal(2, Fidget.spinCount);
    }

    [Fact]
    public void LoweringThePitchTakesItToNothingOverEightSeconds()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        Fidget.Push(-1, 100f);
        game.Host.Step();
        Fidget.Sound.Pitch = 2f;

        Fidget.LowerPitch();
        game.Host.Run(4.0);
        Assert.Equal(2f * 0.25f, Fidget.Sound.Pitch, 0.02f); // out-quad: three quarters of the way down
        game.Host.Run(3.9);
        Assert.True(Fidget.Sound.Pitch > 0f);
        game.Host.Run(0.15);
        Assert.Equal(0f, Fidget.Sound.Pitch);
    }

    [Fact]
    public void EachShowingStartsTheSpinnerIdleWithLightDragAndNoFiguresButLeavesItsTurnAndPitch()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        // What a round that ended braking leaves behind.
        Fidget.spinState = Spinner.SpinState.Stop;
        Fidget.Body.AngularDrag = 0.8f;
        Fidget.spinCount = 4;
        Fidget.MaxSpeedPerOneGo = 91;
        Fidget.Body.Rotation = 30f;
        Fidget.Sound.Pitch = 0.5f;
        Ui.GameBackButtonClicked();

        FrameSteps.NewGame();
        Assert.Equal(Spinner.SpinState.Idle, Fidget.spinState);
        Assert.Equal(0.05f, Fidget.Body.AngularDrag);
        Assert.Equal(0, Fidget.spinCount);
        Assert.Equal(0f, Fidget.MaxSpeedPerOneGo);
        Assert.Equal(30f, Fidget.Body.Rotation, 3);
        Assert.Equal(0.5f, Fidget.Sound.Pitch);
        game.Host.Run(1);
        Assert.Equal(0f, Fidget.MaxSpeedPerOneGo);
    }

    /// <summary>A finger put down 250 px from the centre at <paramref name="from"/> degrees and carried round it by 60 degrees, still down.</summary>
    private static void TurnSixtyDegreesByHand(GameFixture game, float from = 0)
    {
        var c = Centre;
        float a0 = from / 57.29578f;
        game.Host.PointerDown(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 250);
        game.Host.Step();
        for (int i = 1; i <= 6; i++)
        {
            float a = (from + i * 10f) / 57.29578f;
            game.Host.PointerTo(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 250);
            game.Host.Step();
        }
    }

    [Theory]
    [InlineData(Spinner.SpinState.Idle, 60f)]
    [InlineData(Spinner.SpinState.Running, 0f)]
    [InlineData(Spinner.SpinState.Stop, 0f)]
    public void OnlyAnIdleSpinnerFollowsTheFinger(Spinner.SpinState state, float turned)
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        Fidget.spinState = state; // at rest, with no round in play
        // From 30 degrees round to 90: the spinner turns by the 60 swept, not to where the finger is.
        TurnSixtyDegreesByHand(game, from: 30);
        Assert.Equal(turned, Fidget.Body.Rotation, 1);
        game.Host.PointerUp();
        game.Host.Step(2);
        Assert.Equal(state, Fidget.spinState);
        Assert.Equal(0, Fidget.spinCount);
    }

    [Fact]
    public void BeforeInputIsAllowedADragOnTheSpinnerAlreadyTurnsItFromWhereTheLastTouchBegan()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        // A touch that begins and lifts 30 degrees round the centre: no push, but its angle is kept.
        var c = Centre;
        game.Host.ClickAt(c + new Vector2(MathF.Cos(30f / 57.29578f), MathF.Sin(30f / 57.29578f)) * 250);
        Ui.GameBackButtonClicked();

        game.Click("NewGameButton");
        Assert.False(Ui.isStart);
        TurnSixtyDegreesByHand(game, from: 30);
        Assert.False(Ui.isStart);
        Assert.Equal(60f, Fidget.Body.Rotation, 1); // 90 degrees round less the 30 the last touch began at
        game.Host.PointerUp();
        game.Host.Step();
    }

    [Fact]
    public void WhileBrakingASwipeIsStillReadButPushesNothing()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        Fidget.spinState = Spinner.SpinState.Stop;
        SwipeControll.SwipeDirectionState = SwipeDirection.None;
        PushClockwise(game);
        game.Host.Step(3);
        Assert.Equal(SwipeDirection.Left, SwipeControll.SwipeDirectionState);
        Assert.Equal(0, Fidget.spinCount);
        Assert.Equal(0f, Fidget.Body.AngularVelocity);
        Assert.False(Managers.Game.isGameActive);
    }

    [Fact]
    public void ATriggerThatEntersTheSpinnerWritesItsTagToTheLog()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        var probe = new GameObject("Probe") { Tag = "Meteor" };
        probe.Transform.Position = Fidget.Transform.Position + new Vector3(20, 0, 0);
        var box = probe.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(0.5f, 0.5f);
        game.Host.Run(0.1);
        Assert.DoesNotContain("Meteor", game.Logs.Lines);

        probe.Transform.Position = Fidget.Transform.Position;
        game.Host.Run(0.1);
        Assert.Single(game.Logs.Lines, l => l == "Meteor");
        Assert.Equal(0, Fidget.spinCount);
        Assert.Equal(0f, Fidget.Body.AngularVelocity);
    }
}
