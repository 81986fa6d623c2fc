using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>How the living scenery moves: the spaceman's trip and when he visits, the backdrop's drift, the caption's breath.</summary>
public class SceneryMotionTests
{
    private const double Frame = 1 / 64.0;

    /// <summary>A spaceman's trip alone (16 s from x -7.2 to 7.2), switched on after <paramref name="wait"/> seconds of game time.</summary>
    private static (SceneryRig Rig, SpaceManFloat Trip) Trip(double wait)
    {
        SpaceManFloat trip = null!;
        var rig = new SceneryRig().Load(() =>
        {
            new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            var man = new GameObject("Man");
            trip = man.AddComponent<SpaceManFloat>();
            man.SetActive(false);
        });
        rig.Host.RecordDrawing = false;
        rig.Host.RenderAudio = false;
        rig.Host.Run(wait);
        trip.GameObject.SetActive(true);
        return (rig, trip);
    }

    // From the left in an even minute of game time, from the right in an odd one; 0.9 units a second; off past the far side.
    [Theory]
    [InlineData(0.0, -7.2f, 0.9f)]
    [InlineData(61.0, 7.2f, -0.9f)]
    [InlineData(125.0, -7.2f, 0.9f)]
    public void TheSpacemanCrossesFromTheSideOfTheMinuteAndLeavesPastTheOther(double wait, float fromX, float speed)
    {
        var (rig, trip) = Trip(wait);
        using var _ = rig;
        var man = trip.Transform;
        Assert.Equal(fromX, man.Position.X, 4);
        rig.Host.Run(1);
        Assert.Equal(fromX + speed, man.Position.X, 3);
        Assert.InRange(man.Position.Y, 6.2f - 0.45f, 6.2f + 0.45f);
        rig.Host.Run(15 - 2 * Frame);
        Assert.True(trip.GameObject.ActiveSelf);
        rig.Host.Step(3);
        Assert.False(trip.GameObject.ActiveSelf);
    }

    // Told to leave, he turns to the nearer side and goes four times as fast: from x -5.4 (2 s in)
    // he is 1.8 from the left edge, from x 1.8 (10 s in) 5.4 from the right one.
    [Theory]
    [InlineData(2.0, -3.6f, 0.5)]
    [InlineData(10.0, 3.6f, 1.5)]
    public void ToldToLeaveHeHurriesOffByTheNearerSide(double after, float speed, double gone)
    {
        var (rig, trip) = Trip(0);
        using var _ = rig;
        rig.Host.Run(after);
        float x = trip.Transform.Position.X;
        trip.Leave();
        rig.Host.Run(0.25);
        Assert.Equal(x + speed * 0.25f, trip.Transform.Position.X, 2);
        trip.Leave(); // a second word changes nothing
        rig.Host.Run(gone - 0.25 - 2 * Frame);
        Assert.True(trip.GameObject.ActiveSelf);
        rig.Host.Step(3);
        Assert.False(trip.GameObject.ActiveSelf);
    }

    [Fact]
    public void VisitsComeFiveSecondsIntoTheMenuThenEveryFourthRunOfTwelveSecondsAndNoneDuringARound()
    {
        using var game = new GameFixture().Start();
        double menu = game.Host.Time;
        Assert.True(game.Host.RunUntil(() => World.FindAny<SpaceMan>() != null, 6));
        // The visit is asked for 4 s into the menu; the spawner's run counts 1 s later.
        Assert.InRange(game.Host.Time - menu, 5 - Frame, 5 + 2 * Frame);
        // He is across by 21 s; the visits at 16 s (he is still there), 28, 40 and 52 s bring
        // nobody, the one at 64 s, the fourth run after his, brings the next 1 s later.
        Assert.True(game.Host.RunUntil(() => World.FindAny<SpaceMan>() == null, 17));
        Assert.True(game.Host.RunUntil(() => World.FindAny<SpaceMan>() != null, 50));
        Assert.InRange(game.Host.Time - menu, 65 - Frame, 65 + 2 * Frame);

        NewGamePlaying(game);
        Assert.True(game.Host.RunUntil(() => World.FindAny<SpaceMan>() == null, 5));
        for (int f = 0; f < 60 / Frame; f++)
        {
            game.Host.Step();
            Assert.Null(World.FindAny<SpaceMan>());
        }
    }

    [Fact]
    public void TheBackdropDriftsAtItsShareOfTheSpinEasedInAndRestsWithAHiddenSpinner()
    {
        using var game = new GameFixture().Start();
        var drift = World.FindAny<BackdropDrift>()!;
        NewGameReady(game);
        // 600 deg/s is half of a full spin: half the top drift of 0.8 units a second, reached at 1.5 a second.
        void Hold(double seconds)
        {
            for (int f = 0; f < seconds / Frame; f++)
            {
                Fidget.Body.AngularVelocity = 600;
                game.Host.Step();
            }
        }
        Hold(0.5);
        Assert.Equal(0.4f * (1 - MathF.Exp(-1.5f * 0.5f)), drift.Drift, 0.02f);
        Hold(5);
        Assert.Equal(0.4f, drift.Drift, 0.005f);

        // Back on the menu the spinner is hidden: whatever its body holds, the backdrop comes to rest.
        Ui.GameBackButtonClicked();
        Fidget.Body.AngularVelocity = 600;
        game.Host.Run(10);
        Assert.Equal(0f, drift.Drift);
    }

    [Fact]
    public void EitherLayerAWholeHeightBelowTheViewIsLaidAboveTheOther()
    {
        using var game = new GameFixture().Start();
        var scroll = World.FindAny<ScrollScript>()!;
        var (a, b) = (scroll.background1, scroll.background2);
        NewGameReady(game);
        a.Position = new Vector3(0, 0.01f, 0);
        b.Position = new Vector3(0, -19.99f, 0);
        for (int f = 0; f < 2 / Frame; f++)
        {
            Fidget.Body.AngularVelocity = 1200;
            game.Host.Step();
        }
        Assert.True(b.Position.Y > a.Position.Y, "the lower layer went on top");
        Assert.Equal(20f, b.Position.Y - a.Position.Y, 3);
    }

    [Fact]
    public void ACaptionBreathesFromItsOwnSizeWhenItIsShown()
    {
        CaptionPulse pulse = null!;
        using var rig = new SceneryRig().Load(() =>
        {
            pulse = new GameObject("Caption").AddComponent<CaptionPulse>();
            pulse.GameObject.SetActive(false);
        });
        rig.Host.Run(1.3);
        pulse.GameObject.SetActive(true);
        Assert.Equal(Vector3.One, pulse.Transform.LocalScale);
        // 1.5 swings a second, 0.12 either side of 1: the top a sixth of a second after it shows.
        var scales = new List<float>();
        for (int f = 0; f < 64; f++)
        {
            rig.Host.Step();
            scales.Add(pulse.Transform.LocalScale.X);
        }
        Assert.Equal(1.12f, scales.Take(16).Max(), 0.005f);
        Assert.Equal(0.88f, scales.Min(), 0.005f);
        Assert.True(scales[0] > 1f, "it begins by swelling");
    }
}
