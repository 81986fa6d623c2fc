using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Physics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>The scenery that comes alive: the backdrop drifting with the spin, the spaceman's trips across the menu.</summary>
public class SceneryFeelTests
{
    private static (Transform A, Transform B) Layers()
    {
        var scroll = World.FindAny<ScrollScript>()!;
        return (scroll.background1, scroll.background2);
    }

    /// <summary>Whether the two layers together cover the view's height (-10 to 10).</summary>
    private static bool SkyCovered()
    {
        var (a, b) = Layers();
        float lo = MathF.Min(a.Position.Y, b.Position.Y) - 10f, hi = MathF.Max(a.Position.Y, b.Position.Y) + 10f;
        return lo <= -10f && hi >= 10f && MathF.Abs(a.Position.Y - b.Position.Y) <= 20.001f;
    }

    [Fact]
    public void TheBackdropRestsWithTheSpinnerDriftsDownWhileItSpinsAndNeverShowsAGap()
    {
        using var game = new GameFixture().Start();
        var host = game.Host;
        var (a, b) = Layers();
        host.Run(3);
        Assert.Equal(0f, a.Position.Y);
        Assert.Equal(20f, b.Position.Y);

        NewGameReady(game);
        host.Run(1);
        Assert.Equal(0f, a.Position.Y);
        for (int i = 0; i < 4; i++)
            PushCounterClockwise(game, 1000);
        float y0 = a.Position.Y;
        host.Run(1);
        Assert.True(a.Position.Y < y0, "the backdrop drifts while the spinner turns");
        Assert.Equal(20f, b.Position.Y - a.Position.Y, 3);

        // A layer a whole height below the view is laid above the other one.
        a.Position = new Vector3(0, -19.99f, 0);
        b.Position = new Vector3(0, 0.01f, 0);
        host.Run(0.5);
        Assert.True(a.Position.Y > b.Position.Y, "the lower layer went on top");
        Assert.True(SkyCovered());
    }

    [Fact]
    public void TheSkyAboveIsTheBackdropUpsideDownSoTheLayersMeetWithoutASeam()
    {
        using var game = new GameFixture().Start();
        var (a, b) = Layers();
        a.Position = new Vector3(0, -10, 0);
        b.Position = new Vector3(0, 10, 0);
        game.Host.Step();
        var sky = new DrawList();
        var below = Assert.Single(game.Host.DrawnBy("Backdrop"));
        var above = Assert.Single(game.Host.DrawnBy("BackdropNext"));
        Assert.Same(below.Texture, above.Texture);
        sky.Add(below);
        sky.Add(above);

        const int w = 540, h = 960;
        var picture = DrawListPicture.Render(sky, w, h, 0.5f);
        // The seam in picture rows (counted from the top; the screen's y runs up).
        int seam = (int)MathF.Round(h - (below.Center.Y + below.Size.Y / 2) * 0.5f);
        Assert.InRange(seam, h / 4, 3 * h / 4);
        double RowStep(int top)
        {
            double sum = 0;
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 3; k++)
                    sum += Math.Abs(picture[(top * w + x) * 4 + k] - picture[((top + 1) * w + x) * 4 + k]);
            return sum / (w * 3);
        }
        // Across the seam the sky goes on as it does from one row to the next inside a layer.
        double inside = Enumerable.Range(seam + 20, 200).Average(RowStep);
        Assert.True(RowStep(seam - 1) <= inside + 1, $"a step of {RowStep(seam - 1):0.0} across the seam against {inside:0.0} inside");
    }

    [Fact]
    public void OnTheMenuTheSpacemanFloatsAcrossNowAndThenWithHisCaptionAndCanBeTapped()
    {
        using var game = new GameFixture().Start();
        var host = game.Host;
        Assert.Null(World.FindAny<SpaceMan>());
        Assert.True(host.RunUntil(() => World.FindAny<SpaceMan>() != null, 6));
        var man = World.FindAny<SpaceMan>()!;
        host.Step();
        var xs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            host.Run(0.5);
            xs.Add(man.Transform.Position.X);
            var look = host.DrawnBy("SpaceMan").Single();
            var caption = host.DrawnBy("NormalText").Single();
            Assert.InRange(caption.Center.X - look.Center.X, -2f, 2f);
            Assert.True(caption.Center.Y > look.Center.Y);
        }
        Assert.True(xs.Zip(xs.Skip(1)).All(p => MathF.Abs(p.Second - p.First) > 0.1f), "he keeps moving");

        // A tap on him, wherever he has got to, gives his caption.
        var at = Camera.Main!.WorldToScreen(man.Transform.Position);
        host.ClickAt(at);
        Assert.True(host.DrewText("Wheee!"));
        Assert.False(host.DrewText("Tap me!"));

        // Past the far side he is gone; the next visits come round again later.
        Assert.True(host.RunUntil(() => World.FindAny<SpaceMan>() == null, GameplayScene.SpaceManCrossTime));
        Assert.True(host.RunUntil(() => World.FindAny<SpaceMan>() != null, GameplayScene.SpaceManVisitInterval * 4 + 1));

        // A round begins while he is on his way: he hurries off, clear of the round's top bar.
        host.Run(2);
        game.Click("NewGameButton");
        Assert.True(host.RunUntil(() => World.FindAny<SpaceMan>() == null, GameplayScene.SpaceManCrossTime / 4 + 0.5));
    }
}
