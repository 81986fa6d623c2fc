/*
 * Checks how the camera maps between world units and pixels, and what sprite renderers draw
 * through it. LoadCamera composes a scene on the 1080 x 1920 screen with an orthographic camera
 * kept in _cam, and can add further objects in the same composition. The projection tests then
 * question the camera directly, without running a frame, while the sprite test steps the host and
 * reads the recorded draw items.
 */
using System.Numerics;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

public class CameraTests : EngineTestBase
{
    private Camera _cam = null!;

    public CameraTests()
    {
        // The base constructor has run by now and left recording off; the sprite test needs it on.
        Host.RecordDrawing = true;
    }

    /// <summary>
    /// OrthographicSize is half the visible height: 10 shows 20 units over 1920 px, so 96 px per
    /// unit. The extra composition runs last, when _cam is already set.
    /// </summary>
    private void LoadCamera(Action? more = null) => Load(() =>
    {
        var go = Obj("camera", new Vector3(0, 0, -10));
        go.Tag = "MainCamera";
        _cam = go.AddComponent<Camera>();
        _cam.OrthographicSize = 10;
        more?.Invoke();
    });

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Pixels count from the bottom-left corner, with the camera's own position at (540, 960). For
    /// (2.8125, 5): 540 + 2.8125 x 96 = 810 and 960 + 5 x 96 = 1440.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 540f, 960f)]
    [InlineData(0f, 10f, 540f, 1920f)]
    [InlineData(-5.625f, -10f, 0f, 0f)]
    [InlineData(2.8125f, 5f, 810f, 1440f)]
    public void WorldToScreenAndBack(float wx, float wy, float sx, float sy)
    {
        LoadCamera();
        Assert.Equal(new Vector2(1080, 1920), World.ScreenSize);
        Assert.Equal(0.5625f, _cam.Aspect);
        Near(new Vector2(sx, sy), _cam.WorldToScreen(new Vector3(wx, wy, 0)));
        var back = _cam.ScreenToWorld(new Vector2(sx, sy));
        Near(new Vector2(wx, wy), new Vector2(back.X, back.Y));
    }

    [Fact]
    public void AnExplicitProjectionReplacesTheDerivedOne()
    {
        LoadCamera();
        var derived = _cam.Projection;
        Assert.Equal(Camera.Ortho(10, 0.5625f, 0.3f, 1000f), derived);
        // Half the size: the world appears twice as large.
        _cam.Projection = Camera.Ortho(5, 0.5625f, 0.3f, 1000f);
        Assert.True(_cam.HasExplicitProjection);
        _cam.OrthographicSize = 123; // ignored while the matrix is set
        Near(new Vector2(540, 1920), _cam.WorldToScreen(new Vector3(0, 5, 0)));
        Near(new Vector2(0, 5), new Vector2(_cam.ScreenToWorld(new Vector2(540, 1920)).X, _cam.ScreenToWorld(new Vector2(540, 1920)).Y));
        _cam.ResetProjection();
        // The size was left at 123 above, so it must return to 10 before the derived matrix can
        // match the first one.
        _cam.OrthographicSize = 10;
        Assert.Equal(derived, _cam.Projection);
    }

    [Fact]
    public void AMovedCameraShiftsTheView()
    {
        LoadCamera();
        _cam.Transform.Position = new Vector3(3, 4, -10);
        Near(new Vector2(540, 960), _cam.WorldToScreen(new Vector3(3, 4, 0)));
        var w = _cam.ScreenToWorld(new Vector2(540, 960));
        Near(new Vector2(3, 4), new Vector2(w.X, w.Y));
    }

    [Fact]
    public void SpritesAreDrawnAtTheirWorldTransformInSortingOrderWithTheirTint()
    {
        SpriteRenderer front = null!, back = null!, hidden = null!;
        var tex = new Texture("dot", 100, 50, new byte[100 * 50 * 4]);
        LoadCamera(() =>
        {
            var parent = Obj("parent", new Vector3(0, 5, 0));
            parent.Transform.LocalAngle = 90;
            var f = parent.AddChild("front");
            f.Transform.LocalPosition = new Vector3(5, 0, 0); // turned to (0, 10) in the world
            front = f.AddComponent<SpriteRenderer>();
            front.Sprite = tex;
            // Created before "back" but with the higher order, so its second place below comes
            // from SortingOrder, not from creation.
            front.SortingOrder = 2;
            front.Color = new Color(1, 0, 0, 0.5f);
            back = Obj("back").AddComponent<SpriteRenderer>();
            back.Size = new Vector2(2, 2);
            back.Transform.LocalScale = new Vector3(2, 1, 1);
            back.SortingOrder = -1;
            hidden = Obj("hidden").AddComponent<SpriteRenderer>();
            // A fully transparent tint keeps a renderer out of the drawn items, which is why two
            // come out of three.
            hidden.Color = Color.Clear;
        });
        Host.Step();
        var items = Host.Drawn.Items.ToArray();
        Assert.Equal(["back", "front"], items.Select(c => c.Source));
        var b = items[0];
        Near(new Vector2(540, 960), b.Center);
        Near(new Vector2(4 * 96, 2 * 96), b.Size); // 96 px per world unit
        var f2 = items[1];
        Near(new Vector2(540, 1920), f2.Center);
        // The 100 x 50 texture covers 1 x 0.5 world units, at 96 px each.
        Near(new Vector2(96, 48), f2.Size);
        Assert.Equal(90f, f2.Rotation, 2);
        Assert.Equal(new Color(1, 0, 0, 0.5f), f2.Color);
        Assert.Same(tex, f2.Texture);

        front.GameObject.SetActive(false);
        Host.Step();
        Assert.Empty(Host.DrawnBy("front"));
    }
}
