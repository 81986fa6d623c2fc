/*
 * Checks one crossing object from activation to its return to the pool, in a small scene without
 * the rest of the game. Compose builds the object inactive; each test then sets up the random
 * draws or the sound switch and activates it, because activation is what draws the start, side and
 * opacity and begins the flight. The tests read the transform, sprite colour and played sounds as
 * the host advances time. Each disposes of its rig at the end.
 */
using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenery;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

public class PassObjectFromScreenTests
{
    /// <summary>
    /// The sound test finds its plays by this clip's name, so the two strings must agree.
    /// </summary>
    private static readonly SoundClip Whoosh = new("whoosh", new float[4410]);

    /// <summary>One comet-like object, inactive, in a scene of its own.</summary>
    private static (SceneryRig Rig, GameObject Comet) Compose(float moveSpeed = 2f, float min = 0.35f, float max = 0.9f)
    {
        GameObject comet = null!;
        var rig = new SceneryRig().Load(() =>
        {
            new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>().OrthographicSize = 10;
            comet = new GameObject("Comet");
            // Starts red so that the white expected after activation shows the crossing replaced
            // the whole colour, not just its opacity.
            comet.AddComponent<SpriteRenderer>().Color = new Color(1, 0, 0, 1);
            comet.AddComponent<SoundSource>().Clip = Whoosh;
            var pass = comet.AddComponent<PassObjectFromScreen>();
            pass.moveSpeed = moveSpeed;
            pass.MIN_ALPHA = min;
            pass.MAX_ALPHA = max;
            // Left inactive so that a test can arrange its draws before the first crossing begins.
            comet.SetActive(false);
        });
        return (rig, comet);
    }

    [Fact]
    public void StartsInTheSideBandsWithTheRightSideChosenFourTimesInNine()
    {
        var (rig, comet) = Compose();
        using var _ = rig;
        // A fixed seed makes the sampled share of right-hand starts the same on every run.
        Rng.Seed(2024);
        const int n = 9000;
        int right = 0;
        for (int i = 0; i < n; i++)
        {
            comet.SetActive(true);
            var p = comet.Transform.Position;
            Assert.InRange(MathF.Abs(p.X), 5f, 6f);
            Assert.InRange(p.Y, -10f, 10f);
            if (p.X > 0)
                right++;
            var a = comet.GetComponent<SpriteRenderer>()!.Color;
            Assert.InRange(a.A, 0.35f, 0.9f);
            Assert.Equal((1f, 1f, 1f), (a.R, a.G, a.B));
            // Only a change from inactive to active begins a crossing, so each round has to switch
            // the object off again.
            comet.SetActive(false);
        }
        // 4/9 = 0.444; the standard error over 9000 draws is about 0.005.
        Assert.InRange(right / (double)n, 4.0 / 9 - 0.02, 4.0 / 9 + 0.02);
    }

    [Fact]
    public void EqualOpacityBoundsGiveThatExactOpacity()
    {
        var (rig, comet) = Compose(min: 0.6f, max: 0.6f);
        using var _ = rig;
        for (int i = 0; i < 20; i++)
        {
            comet.SetActive(true);
            // Compared without a tolerance: a range of no width must give back its bound
            // unchanged.
            Assert.Equal(0.6f, comet.GetComponent<SpriteRenderer>()!.Color.A);
            comet.SetActive(false);
        }
    }

    // Draws in order: posY (fraction of -10..10), side (1..4 right, 5..9 left), posX (fraction of the band), opacity.
    [Theory]
    [InlineData(0.5, 1, 0.5, 5.5f, 0f, 180f)]
    [InlineData(0.5, 9, 0.5, -5.5f, 0f, 0f)]
    [InlineData(1.0, 4, 1.0, 6f, 10f, -120.9638f)]
    public void TurnsToFaceTheMirrorPoint(double yFraction, int side, double xFraction, float x, float y, float degrees)
    {
        var (rig, comet) = Compose();
        using var _ = rig;
        Rng.Use(new ScriptedRandom(ScriptedRandom.Fraction(yFraction), side, ScriptedRandom.Fraction(xFraction)));
        comet.SetActive(true);

        var p = comet.Transform.Position;
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        // The object's own x axis, turned into the world, is the direction it faces. In the last
        // case it flies from (6, 10) to (-6, -10), a path of (-12, -20), whose angle is about
        // -120.96 degrees.
        var axis = Vector3.Transform(Vector3.UnitX, comet.Transform.Rotation);
        float rad = degrees * MathF.PI / 180f;
        // Comparing cosine and sine keeps 180 and -180 degrees equal.
        Assert.Equal(MathF.Cos(rad), axis.X, 3);
        Assert.Equal(MathF.Sin(rad), axis.Y, 3);
        Assert.Equal(0f, axis.Z, 4);
    }

    [Fact]
    public void GlidesToTheMirrorPointAndReturnsToThePoolAfterMoveSpeed()
    {
        var (rig, comet) = Compose(moveSpeed: 2f);
        using var _ = rig;
        Rng.Use(new ScriptedRandom(ScriptedRandom.Fraction(1.0), 4, ScriptedRandom.Fraction(1.0)));
        // A depth other than zero shows that the crossing sets x and y but keeps z.
        comet.Transform.LocalPosition = new Vector3(0, 0, 3);
        comet.SetActive(true);
        Assert.Equal(new Vector3(6, 10, 3), comet.Transform.Position);

        rig.Host.Run(1.0);
        Assert.True(comet.ActiveSelf);
        var mid = comet.Transform.Position;
        // Out-quad: three quarters of the way at half time, on the line through the origin.
        Assert.Equal(6 - 12 * 0.75f, mid.X, 3);
        // At half time the eased share is 1 - 0.5 * 0.5 = 0.75, so y is 10 - 15 = -5 and x is 6 -
        // 9 = -3.
        Assert.Equal(10 - 20 * 0.75f, mid.Y, 3);

        // This reaches 1.97 s of the 2 s flight; the three steps after it pass the end.
        rig.Host.Run(0.97);
        Assert.True(comet.ActiveSelf);
        rig.Host.Step(3);
        Assert.False(comet.ActiveSelf);
        Assert.Equal(new Vector3(-6, -10, 3), comet.Transform.Position);
    }

    [Fact]
    public void ACrossingCutShortDoesNotKeepMovingInThePool()
    {
        var (rig, comet) = Compose(moveSpeed: 2f);
        using var _ = rig;
        comet.SetActive(true);
        rig.Host.Run(0.5);
        comet.SetActive(false);
        var parked = comet.Transform.Position;
        // Longer than the 1.5 s the flight had left, so a movement still running would show.
        rig.Host.Run(2);
        Assert.Equal(parked, comet.Transform.Position);
    }

    [Theory]
    [InlineData(1, 0.5, true)]
    [InlineData(0, 0.5, false)]
    [InlineData(1, 0.05, false)] // deactivated within the 0.1 s wait
    public void PlaysItsSoundOnlyWithTheSoundSwitchOnAndWhileStillCrossing(int isSound, double deactivateAfter, bool plays)
    {
        // A 5 s flight is still under way at either switch-off time, so the crossing's own end
        // plays no part.
        var (rig, comet) = Compose(moveSpeed: 5f);
        using var _ = rig;
        UserPrefs.isSound = isSound;
        comet.SetActive(true);
        rig.Host.Run(deactivateAfter);
        comet.SetActive(false);
        rig.Host.Run(0.5);
        var played = rig.Runtime.Audio.Played.Where(s => s.Clip == "whoosh").ToList();
        Assert.Equal(plays ? 1 : 0, played.Count);
        // The sound may start no earlier than its 0.1 s wait and at most a frame and a half later,
        // at about 0.123 s.
        if (plays)
            Assert.InRange(played[0].Time, 0.1, 0.1 + 1.5 / 64);
    }
}
