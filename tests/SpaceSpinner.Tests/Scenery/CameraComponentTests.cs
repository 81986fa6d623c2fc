/*
 * Runs the camera and backdrop components in a headless scene rig and compares projections,
 * positions and drawn colours with numbers worked out by hand. Tests build their objects inside
 * the rig's load callback, then step the host frame by frame, so the components run as they would
 * in a scene. Fitting is covered by the matrix it leaves on the camera, shaking by counting the
 * frames of its routine, and following and scrolling by exact positions. The last test starts the
 * whole game instead, to check how the camera is wired there.
 */
using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenery;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Scenery;

public class CameraComponentTests
{
    /// <summary>
    /// The load callback has run by the time Load returns, so the camera is set when the tuple is
    /// made. The camera component is added before the caller's own, which can therefore find it on
    /// the same object. The caller owns the rig and must dispose it.
    /// </summary>
    private static (SceneryRig Rig, Camera Cam) WithCamera(Action<GameObject> addToCamera)
    {
        Camera cam = null!;
        var rig = new SceneryRig().Load(() =>
        {
            var go = new GameObject("Main Camera") { Tag = "MainCamera" };
            go.Transform.LocalPosition = new Vector3(0, 0, -10);
            cam = go.AddComponent<Camera>();
            addToCamera(go);
        });
        return (rig, cam);
    }

    [Theory]
    [InlineData(null, null, 6.66665f, 5f)] // the component's own initial values
    [InlineData(10f, 0.5625f, 5.625f, 10f)] // the game scene's
    public void FittingSetsTheOrthographicProjection(float? size, float? aspect, float halfWidth, float halfHeight)
    {
        var (rig, cam) = WithCamera(go =>
        {
            var fit = go.AddComponent<AnchorMultiResolution>();
            if (size is { } s)
                fit.orthographicSize = s;
            if (aspect is { } a)
                fit.aspect = a;
        });
        using var _ = rig;
        // A camera that would derive something else from itself: the fitting must replace it.
        cam.OrthographicSize = 3;
        cam.Aspect = 2;
        rig.Host.Step();

        Assert.True(cam.HasExplicitProjection);
        var m = cam.Projection;
        float n = cam.NearClip, f = cam.FarClip;
        // The scale is one over the half extent: size 10 with aspect 0.5625 gives a half width of
        // 5.625, and the initial size 5 gives 6.66665 from an aspect of about 1.33333.
        Assert.Equal(1f / halfWidth, m.M11, 5);
        Assert.Equal(1f / halfHeight, m.M22, 5);
        Assert.Equal(-2f / (f - n), m.M33, 6);
        // The depth offset sits in the fourth column, not the fourth row where System.Numerics'
        // own projections put it, so this matrix multiplies column vectors. Near maps to -1 and
        // far to 1.
        Assert.Equal(-(f + n) / (f - n), m.M34, 5);
        Assert.Equal(1f, m.M44);
        Assert.Equal(0f, m.M12 + m.M13 + m.M14 + m.M21 + m.M23 + m.M24 + m.M31 + m.M32 + m.M41 + m.M42 + m.M43);

        // The view spans (-s·a, -s) to (s·a, s) around the camera: those corners are the screen's corners.
        var screen = rig.Runtime.ScreenSize;
        Assert.Equal(Vector2.Zero, cam.WorldToScreen(new Vector3(-halfWidth, -halfHeight, 0)), new Vec2Near(0.05f));
        Assert.Equal(screen, cam.WorldToScreen(new Vector3(halfWidth, halfHeight, 0)), new Vec2Near(0.05f));
    }

    [Fact]
    public void FittingHappensOnceAndIgnoresLaterChanges()
    {
        AnchorMultiResolution fit = null!;
        var (rig, cam) = WithCamera(go => fit = go.AddComponent<AnchorMultiResolution>());
        using var _ = rig;
        rig.Host.Step();
        var first = cam.Projection;
        // Set after the first frame has fitted the camera; if the component fitted every frame,
        // this size would show in the projection.
        fit.orthographicSize = 2;
        rig.Host.Step(3);
        Assert.Equal(first, cam.Projection);
    }

    [Fact]
    public void AShakeOfIntensityPointZeroOneWithDecayPointZeroZeroTwoLastsFiveFrames()
    {
        CameraShake shake = null!;
        var (rig, cam) = WithCamera(go =>
        {
            shake = go.AddComponent<CameraShake>();
            shake.shakeIntensity = 0.01f;
            shake.shakeDecay = 0.002f;
        });
        using var _ = rig;
        var origin = cam.Transform.Position;
        var routine = shake.StartRoutine(shake.Shake());
        int frames = 1; // the first pass runs as the routine starts
        // The cap turns a routine that never ends into a failed count below instead of a hung
        // test.
        while (routine.IsRunning && frames < 100)
        {
            Assert.True(shake.shakeIntensity < 0.01f);
            rig.Host.Step();
            frames++;
        }
        // The passes apply 0.01, 0.008, 0.006, 0.004 and 0.002, the first of them inside
        // StartRoutine, so the fifth falls on frame 5 and frame 6 finds nothing left to apply.
        Assert.Equal(6, frames); // five shaken frames, then the frame that ends it
        // The decay is undone at the end, so the next shake starts at full strength.
        Assert.Equal(0.01f, shake.shakeIntensity);
        // The last pass applied about 0.002; the camera is left there, not put back.
        Assert.InRange(Vector3.Distance(origin, cam.Transform.Position), 0f, 0.0021f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void AShakeWithNoIntensityMovesNothingAndRestoresTheCapturedIntensity(float start)
    {
        CameraShake shake = null!;
        var (rig, cam) = WithCamera(go =>
        {
            shake = go.AddComponent<CameraShake>();
            shake.shakeIntensity = 0.05f;
        });
        using var _ = rig;
        var before = (cam.Transform.Position, cam.Transform.Rotation);
        // Changed only after loading, so the 0.05 that comes back must have been captured before
        // the shake began.
        shake.shakeIntensity = start;
        var routine = shake.StartRoutine(shake.Shake());
        // Finished within StartRoutine itself, with no frame stepped.
        Assert.False(routine.IsRunning);
        Assert.Equal(before, (cam.Transform.Position, cam.Transform.Rotation));
        Assert.Equal(0.05f, shake.shakeIntensity);
    }

    [Fact]
    public void TheShakersOwnRandomRangesStayInsideTheirBounds()
    {
        var shake = new GameObject("s").AddComponent<CameraShake>();
        for (int i = 0; i < 2000; i++)
        {
            float r = shake.RandomRange(-0.5f, 0.5f);
            Assert.True(r >= -0.5f && r < 0.5f);
            // Whole-number arguments pick the integer overload, whose upper bound is excluded too:
            // 3 to 6 yields 3, 4 or 5.
            Assert.InRange(shake.RandomRange(3, 6), 3, 5);
        }
    }

    [Fact]
    public void FollowKeepsTheVerticalDistanceAndStopsWhenThePlayerIsGone()
    {
        GameObject player = null!, follower = null!;
        using var rig = new SceneryRig().Load(() =>
        {
            player = new GameObject("Player");
            player.Transform.Position = new Vector3(1, 2, 0);
            follower = new GameObject("Follower");
            follower.Transform.Position = new Vector3(-3, 7, -10);
            follower.AddComponent<CameraFollow>().player = player;
        });
        rig.Host.Step();
        // Follower minus player: (-3 - 1, 7 - 2, -10 - 0).
        Assert.Equal(new Vector3(-4, 5, -10), follower.GetComponent<CameraFollow>()!.offset);

        player.Transform.Position = new Vector3(9, -4, 5);
        rig.Host.Step();
        // Only y follows: -4 + 5 = 1. Applying the whole offset would have given x = 5 and z = -5.
        Assert.Equal(new Vector3(-3, 1, -10), follower.Transform.Position);

        World.Destroy(player);
        // Lets the destruction take effect before the follower is moved by hand; a follower still
        // tracking would overwrite that position.
        rig.Host.Step();
        follower.Transform.Position = new Vector3(2, 2, 2);
        rig.Host.Step(2);
        Assert.Equal(new Vector3(2, 2, 2), follower.Transform.Position);
    }

    [Theory]
    [InlineData(ColorTheme.PASTEL, 0)]
    [InlineData(ColorTheme.GRAM, 1)]
    [InlineData((ColorTheme)2, -1)]
    [InlineData((ColorTheme)(-1), -1)]
    public void TheColourComesFromTheActivePaletteAndNeverFromBeyondTheSixth(ColorTheme theme, int palette)
    {
        // An engine of its own: its shared generator is drawn by this test alone.
        using var rig = new SceneryRig();
        // Seven entries that differ in one channel, so each draw can be traced to its index and
        // the seventh shows up if it is ever picked.
        var pastel = Enumerable.Range(0, 7).Select(i => new Color(0.1f * i, 0.5f, 0.5f, 1)).ToList();
        var gram = Enumerable.Range(0, 7).Select(i => new Color(0.5f, 0.1f * i, 0.5f, 1)).ToList();
        var colours = new GameObject("c").AddComponent<ColorManager>();
        colours.activeTheme = theme;
        colours.themePack_Pastel = pastel;
        colours.themePack_Gram = gram;
        Rng.Seed(5);
        var seen = new HashSet<Color>();
        // With six colours, 600 draws make missing one practically impossible, and the fixed seed
        // makes the outcome repeatable.
        for (int i = 0; i < 600; i++)
            seen.Add(colours.TurnRandomColorFromTheme());
        Rng.Seed(12345);
        if (palette < 0)
            Assert.Equal([new Color(0, 0, 0, 1)], seen);
        else
            Assert.Equal((palette == 0 ? pastel : gram).Take(6).ToHashSet(), seen);
    }

    [Fact]
    public void ScrollMovesBothLayersDownByOneFramesWorthAlongTheirOwnAxes()
    {
        ScrollScript scroll = null!;
        GameObject a = null!, b = null!;
        using var rig = new SceneryRig(frameTime: 0.25).Load(() =>
        {
            a = new GameObject("A");
            b = new GameObject("B");
            b.Transform.Position = new Vector3(0, 20, 1);
            b.Transform.Rotation = Transform.ZRotation(90);
            scroll = new GameObject("Scroll").AddComponent<ScrollScript>();
            scroll.speed = 2;
            scroll.background1 = a.Transform;
            scroll.background2 = b.Transform;
        });
        // Gives the frame time its value of 0.25 before the direct call. The step itself scrolls
        // nothing, as the single move of 2 × 0.25 = 0.5 below shows.
        rig.Host.Step();
        scroll.ScrollBg();
        Assert.Equal(new Vector3(0, -0.5f, 0), a.Transform.Position);
        // Turned a quarter, "down" for the second layer is +x in the world.
        Assert.Equal(new Vector3(0.5f, 20, 1), b.Transform.Position, new Vec3Near(1e-5f));
    }

    [Fact]
    public void TheGamesCameraManagerHoldsTheMainCameraAndItsShaker()
    {
        using var game = new GameFixture().Start();
        Assert.Same(Camera.Main, Managers.Cam.main);
        Assert.NotNull(Managers.Cam.shaker);
        Assert.Same(Camera.Main!.GameObject, Managers.Cam.shaker!.GameObject);
        var m = Camera.Main.Projection;
        Assert.True(Camera.Main.HasExplicitProjection);
        // The game's own scene uses size 10 and aspect 0.5625, hence 1/5.625 across and 1/10 up.
        Assert.Equal(1f / 5.625f, m.M11, 5);
        Assert.Equal(0.1f, m.M22, 6);
    }

    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        /// <summary>
        /// Values within tolerance count as equal and must share a hash code, which only a constant
        /// can guarantee.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
