using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Scenery;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

/// <summary>A crossing's start and opacity at both ends of each of their draws.</summary>
public class CrossingRangesTests
{
    // Draws in order: y (fraction of -10..10), side (1..4 right, 5..9 left), x (fraction of its band), opacity (fraction of 0.35..0.9).
    [Theory]
    [InlineData(0.0, 1, 0.0, 0.0, 5f, -10f, 0.35f)]
    [InlineData(1.0, 4, 1.0, 1.0, 6f, 10f, 0.9f)]
    [InlineData(0.0, 5, 0.0, 1.0, -5f, -10f, 0.9f)]
    [InlineData(1.0, 9, 1.0, 0.0, -6f, 10f, 0.35f)]
    public void TheStartAndTheOpacityReachBothEndsOfTheirRanges(double yFraction, int side, double xFraction, double alphaFraction, float x, float y, float alpha)
    {
        GameObject comet = null!;
        using var rig = new SceneryRig().Load(() =>
        {
            comet = new GameObject("Comet");
            comet.AddComponent<SpriteRenderer>();
            var pass = comet.AddComponent<PassObjectFromScreen>();
            pass.moveSpeed = 2f;
            pass.MIN_ALPHA = 0.35f;
            pass.MAX_ALPHA = 0.9f;
            comet.SetActive(false);
        });
        Rng.Use(new ScriptedRandom(ScriptedRandom.Fraction(yFraction), side, ScriptedRandom.Fraction(xFraction), ScriptedRandom.Fraction(alphaFraction)));
        comet.SetActive(true);
        Assert.Equal(x, comet.Transform.Position.X, 5);
        Assert.Equal(y, comet.Transform.Position.Y, 5);
        Assert.Equal(new Color(1, 1, 1, alpha), comet.GetComponent<SpriteRenderer>()!.Color);
    }
}
