using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>Rounds of the real game in its window, played with real X input: pay, pictures, sound and the scenery.</summary>
[Trait("Category", "Window")]
public sealed class RoundWindowTests
{
    [Fact]
    public void ARoundPlayedBySwipesPaysItsFigureIntoThePreferenceFile()
    {
        using var game = GameWindow.Start();
        game.StartRound();
        Thread.Sleep(300);

        var clock = Stopwatch.StartNew();
        foreach (var swipe in RoundSteps.CounterClockwise)
        {
            game.Push(swipe);
            Thread.Sleep(250);
        }

        // Ten seconds of timer, then the spinner brakes to rest.
        game.WaitForCount(RoundSteps.GameOverActive, 1, TimeSpan.FromSeconds(25));
        var (pushes, coins) = game.RoundOver();
        TestContext.Current.TestOutputHelper?.WriteLine($"game over {clock.Elapsed.TotalSeconds:0.0} s after the first push: {pushes} pushes, {coins} coins");
        Assert.Equal(RoundSteps.CounterClockwise.Length, pushes);
        Assert.True(coins > 0, $"the round paid {coins}");

        // The advert comes 3 s after game over and hides the in-game screen, which saves.
        Thread.Sleep(3500);
        game.CloseCleanly();
        string? stored = game.PrefText("CoinCount");
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), stored);
    }
}
