using System.Numerics;
using SpaceSpinner.Desktop.Core.Rendering;
using SpaceSpinner.Engine.Assets;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Scenes;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>Runs of copies of one picture on one spot, which the window paints as one layer.</summary>
public class CopyRunsTests
{
    private static readonly Texture Round = Disc(32), Other = Disc(32);

    /// <summary>A square picture with something only inside its circle.</summary>
    private static Texture Disc(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                if (dx * dx + dy * dy < size * size / 4f)
                    rgba[(y * size + x) * 4 + 3] = 255;
            }
        return new Texture("disc", size, size, rgba);
    }

    private static DrawCommand Copy(Texture t, float x = 100, float y = 200, float w = 50, float h = 50, float turn = 0) => new()
    {
        Kind = DrawKind.Quad, Texture = t, Center = new Vector2(x, y), Size = new Vector2(w, h),
        Rotation = turn, Uv = new Vector4(0, 0, 1, 1), Color = new Color(1, 1, 1, 0.5f),
    };

    public static TheoryData<string, DrawCommand, int> Seconds => new()
    {
        { "turned copy", Copy(Round, turn: 30), 3 },
        { "a hundredth of a pixel off (a turned child's rounding)", Copy(Round, x: 100.01f, w: 50.02f, turn: 5), 3 },
        { "another picture", Copy(Other, turn: 5), 1 },
        { "another spot", Copy(Round, x: 101, turn: 5), 1 },
        { "another size", Copy(Round, w: 51, h: 51), 1 },
        { "text", new DrawCommand { Kind = DrawKind.Text, Text = "9", Center = new Vector2(100, 200), Size = new Vector2(50, 50) }, 1 },
    };

    [Theory]
    [MemberData(nameof(Seconds))]
    public void ARunHoldsOnlyCopiesOfOnePictureOnOneSpot(string what, DrawCommand second, int expected)
    {
        DrawCommand[] list = [Copy(Round), second, Copy(Round, turn: 60)];
        Assert.True(expected == CopyRuns.Length(list, 0, 1f), what);
    }

    [Fact]
    public void ARunStopsAtItsMostCopiesAndAtItsEnd()
    {
        var list = Enumerable.Range(0, CopyRuns.MaxCopies + 3).Select(i => Copy(Round, turn: i)).ToArray();
        Assert.Equal(CopyRuns.MaxCopies, CopyRuns.Length(list, 0, 1f));
        Assert.Equal(3, CopyRuns.Length(list, CopyRuns.MaxCopies, 1f));
        // A quad that is not square would change shape when turned inside a square layer.
        Assert.Equal(1, CopyRuns.Length([Copy(Round, w: 60), Copy(Round, w: 60, turn: 5)], 0, 1f));
    }

    [Fact]
    public void APicturesReachTellsHowBigASquareHoldsItTurnedAnyWay()
    {
        // Within its circle: the square itself (a pixel's corner of slack).
        Assert.InRange(CopyRuns.Reach(Round), 0.95f, 1.06f);
        var corner = (byte[])Round.Rgba.Clone();
        corner[3] = 1; // the top-left pixel, faintly
        Assert.Equal(MathF.Sqrt(2), CopyRuns.Reach(new Texture("corner", 32, 32, corner)), 3);
        Assert.Equal(0f, CopyRuns.Reach(new Texture("empty", 8, 8, new byte[8 * 8 * 4])));
    }

    [Fact]
    public void TheSpinnerAndItsWholeTrailAreOneRunInEveryFrameOfAFastRoundShakesIncluded()
    {
        using var game = new Game.GameFixture(frameTime: 1.0 / 60.0).Start();
        var host = game.Host;
        NewGameReady(game);
        int frames = 0;
        for (int push = 0; push < 8; push++)
        {
            // Hard pushes: each shakes the camera, which turns and moves the whole picture.
            PushCounterClockwise(game, 1200);
            for (int i = 0; i < 20; i++)
            {
                // The copies trail on the way into the blur, from two to five swings a second of a
                // spot under the design (past it the blurred disc has taken over).
                Fidget.Body.AngularVelocity = (2.5f + 0.1f * i) * 360f / SpaceSpinner.Art.FeelArt.SwingsPerTurn(Fidget.GetComponent<SpriteRenderer>()!.Sprite!);
                host.Step();
                if (host.DrawnBy("FidgetBlur").Count == 0)
                    continue;
                var items = host.Drawn.Items;
                int spinner = -1;
                for (int k = 0; k < items.Length && spinner < 0; k++)
                    if (items[k].Source == "GamePlayFidget")
                        spinner = k;
                Assert.Equal(1 + GameplayScene.BlurCopies, CopyRuns.Length(items, spinner, 1f));
                frames++;
            }
        }
        Assert.True(frames > 60, $"the trail showed in {frames} frames only");
    }
}
