/*
 * Checks the events a Spinner raises during a round: Pushed with its direction and force,
 * SpeedBandReached with the band's number, and Braked. Handlers subscribed once the game accepts
 * input append to local lists, and swipes from SpinnerRig then drive the game frame by frame. The
 * lists keep growing through a test, so a later assertion also catches an event that is raised
 * twice.
 */
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The moments of a round that feedback hangs on: each push, each new speed band, the brake.</summary>
public class SpinMomentsTests
{
    [Fact]
    public void ARoundAnnouncesItsPushesBandsAndBrakeOnce()
    {
        using var game = new GameFixture().Start();
        var host = game.Host;
        NewGameReady(game);
        var pushes = new List<(int Direction, float Force)>();
        var bands = new List<(int Band, float Speed)>();
        int brakes = 0;
        Fidget.Pushed += (d, f) => pushes.Add((d, f));
        Fidget.SpeedBandReached += b => bands.Add((b, MathF.Abs(Fidget.Body.AngularVelocity)));
        Fidget.Braked += () => brakes++;

        PushClockwise(game, 900);
        PushCounterClockwise(game, 400);
        Assert.Equal([(-1, 900f), (1, 400f)], pushes.Select(p => (p.Direction, MathF.Round(p.Force))));
        Assert.Equal(2, Fidget.spinCount);

        // Firm pushes the same way until the spin has passed every band.
        for (int i = 0; i < 12 && MathF.Abs(Fidget.Body.AngularVelocity) < 1000f; i++)
        {
            // The three frames after each swipe let its torque reach the body before the loop
            // reads the speed again.
            PushClockwise(game, 1000);
            host.Step(3);
        }
        Assert.Equal([1, 2, 3], bands.Select(b => b.Band));
        for (int i = 0; i < bands.Count; i++)
            Assert.True(bands[i].Speed >= Spinner.SpeedBands[i], $"band {bands[i].Band} at {bands[i].Speed:F0} deg/s");

        Assert.True(host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 12));
        Assert.Equal(1, brakes);
        Assert.True(host.RunUntil(() => Managers.Game.State is GameOverState, 30));
        Assert.Equal(1, brakes);
        Assert.Equal(3, bands.Count);
    }

    [Fact]
    public void TheBandsStartAgainWithTheNextRound()
    {
        using var game = new GameFixture().Start();
        NewGameReady(game);
        var bands = new List<int>();
        Fidget.SpeedBandReached += bands.Add;
        PushClockwise(game, 900);
        game.Host.Step(3);
        Assert.Equal([1], bands);

        // The speed is zeroed by hand so that the same 900 px push starts from rest again and
        // crosses only band 1, as before.
        Fidget.Reset();
        Fidget.Body.AngularVelocity = 0;
        PushClockwise(game, 900);
        game.Host.Step(3);
        Assert.Equal([1, 1], bands);
    }
}
