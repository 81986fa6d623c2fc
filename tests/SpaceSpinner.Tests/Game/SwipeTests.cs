/*
 * Checks how SwipeControll sorts a finished touch into a SwipeDirection, and when a touch turns
 * the Fidget or leaves it still. A test starts a game through Ready, scripts a touch through
 * game.Host, then reads the static SwipeControll and Fidget. Because that state is static, a test
 * disposes its game before another starts. Several tests also write a known SwipeDirectionState
 * first, so that an ignored touch can be told from one that was classified.
 */
using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The swipe recogniser, fed by scripted touches on a shown in-game screen.</summary>
public class SwipeTests
{
    /// <summary>
    /// A height of 1920 passes no size and takes the fixture's default screen, which the tests
    /// expect to be 1080 wide. Another height gets a width of 480.
    /// </summary>
    private static GameFixture Ready(int height)
    {
        var game = new GameFixture(height == 1920 ? null : new Vector2(480, height)).Start();
        NewGameReady(game);
        return game;
    }

    private static Vector2 ScreenCentre() => Camera.Main!.WorldToScreen(Fidget.Transform.Position);

    /// <summary>
    /// A touch moving (dx, dy). Sideways touches end on the near side of the centre, so that no
    /// push takes the result away.
    /// </summary>
    private static void Touch(GameFixture game, float dx, float dy)
    {
        // The end is fixed and the start is worked back from it. With the centre at x 540, a dx of
        // 289 runs from 201 to 490 and a dx of -289 from 879 to 590, so neither crosses the
        // centre. A dx of 0 ends on the right-hand side.
        var c = ScreenCentre();
        float endX = dx > 0 ? c.X - 50 : c.X + 50;
        var end = new Vector2(endX, c.Y + 100);
        game.Host.Swipe(end - new Vector2(dx, dy), end);
    }

    [Theory]
    [InlineData(1920, 288f, 320f)]
    [InlineData(854, 128f, 142f)]
    public void ThresholdAndBandFollowTheScreen(int height, float threshold, float band)
    {
        using var game = Ready(height);
        Assert.Equal(threshold, SwipeControll.Threshold);
        Assert.Equal(band, SwipeControll.bottomCenter.height);
        Assert.Equal(height == 1920 ? 1080f : 480f, SwipeControll.bottomCenter.width);
    }

    [Theory]
    // 1080 x 1920: T = 288
    [InlineData(1920, 288f, 0f, SwipeDirection.None)]     // exactly T is no swipe, and too long for a tap
    [InlineData(1920, 287f, 0f, SwipeDirection.Tap)]
    [InlineData(1920, 289f, 0f, SwipeDirection.Right)]
    [InlineData(1920, -289f, 0f, SwipeDirection.Left)]
    [InlineData(1920, 0f, 289f, SwipeDirection.Up)]
    [InlineData(1920, 0f, -289f, SwipeDirection.Down)]
    [InlineData(1920, 300f, 300f, SwipeDirection.Up)]     // a tie goes to the vertical axis
    [InlineData(1920, -300f, -300f, SwipeDirection.Down)]
    [InlineData(1920, 216f, 216f, SwipeDirection.None)]   // 0.75 T each way: about 1.06 T long
    [InlineData(1920, 288f, 288f, SwipeDirection.None)]
    [InlineData(1920, 400f, -300f, SwipeDirection.Right)]
    // 480 x 854: T = 128
    [InlineData(854, 128f, 0f, SwipeDirection.None)]
    [InlineData(854, 127f, 0f, SwipeDirection.Tap)]
    [InlineData(854, 129f, 0f, SwipeDirection.Right)]
    [InlineData(854, -129f, 0f, SwipeDirection.Left)]
    [InlineData(854, 140f, 140f, SwipeDirection.Up)]
    [InlineData(854, 96f, -96f, SwipeDirection.None)]
    [InlineData(854, 0f, -129f, SwipeDirection.Down)]
    public void TouchesAreClassified(int height, float dx, float dy, SwipeDirection expected)
    {
        using var game = Ready(height);
        // The state is set to something other than the expected result, so a recogniser that did
        // nothing would fail the row, even where None is expected.
        var sentinel = expected == SwipeDirection.Tap ? SwipeDirection.Up : SwipeDirection.Tap;
        SwipeControll.SwipeDirectionState = sentinel;
        Touch(game, dx, dy);
        Assert.Equal(expected, SwipeControll.SwipeDirectionState);
        // The length is that of the straight line, not of the longer axis: 216 each way gives
        // about 305.5, too long for a tap at T = 288 although neither axis passes T.
        Assert.Equal(MathF.Sqrt(dx * dx + dy * dy), SwipeControll.GetDragDistanceMagnitude(), 0.01f);
        Assert.Equal(0, Fidget.spinCount);
    }

    /// <summary>
    /// The band's edge counts as outside it: with a band of 320, an end at 320 is classified and
    /// one at 319 leaves the Tap standing. The start is 400 higher, clear of the band and past the
    /// threshold on both screens, so the end alone decides.
    /// </summary>
    [Theory]
    [InlineData(1920, 319f, false)]
    [InlineData(1920, 320f, true)]
    [InlineData(854, 141f, false)]
    [InlineData(854, 142f, true)]
    public void TouchEndingInTheBottomBandIsNotClassified(int height, float endY, bool classified)
    {
        using var game = Ready(height);
        SwipeControll.SwipeDirectionState = SwipeDirection.Tap;
        var c = ScreenCentre();
        // Downward, ending at endY: a Down swipe if it is seen at all.
        game.Host.Swipe(new Vector2(c.X, endY + 400), new Vector2(c.X, endY), 4);
        Assert.Equal(classified ? SwipeDirection.Down : SwipeDirection.Tap, SwipeControll.SwipeDirectionState);
    }

    [Fact]
    public void TouchBeginningInTheBandIsMeasuredFromTheLastBeginningOutsideIt()
    {
        using var game = Ready(1920);
        // This tap leaves (300, 1500) as the remembered beginning. The state is then put back to
        // None, so that the Tap found at the end must come from the second touch.
        game.Host.ClickAt(new Vector2(300, 1500));
        Assert.Equal(SwipeDirection.Tap, SwipeControll.SwipeDirectionState);
        SwipeControll.SwipeDirectionState = SwipeDirection.None;
        // Begins at y 100 (in the band): measured from (300, 1500) it is a 200 px tap, not an Up swipe.
        game.Host.Swipe(new Vector2(300, 100), new Vector2(500, 1500));
        Assert.Equal(SwipeDirection.Tap, SwipeControll.SwipeDirectionState);
        Assert.Equal(200f, SwipeControll.GetDragDistanceMagnitude(), 0.01f);
    }

    [Fact]
    public void TwoFingersAreNotRead()
    {
        using var game = Ready(1920);
        SwipeControll.SwipeDirectionState = SwipeDirection.Tap;
        game.Host.SecondFinger(new Vector2(900, 1600));
        game.Host.Step();
        // The push is made while the second finger is still down, so neither the recogniser nor
        // the Fidget may react to it.
        PushClockwise(game);
        game.Host.Step(3);
        Assert.Equal(SwipeDirection.Tap, SwipeControll.SwipeDirectionState);
        Assert.Equal(0, Fidget.spinCount);
        Assert.Equal(0f, Fidget.Body.AngularVelocity);
        game.Host.SecondFinger(null);
        game.Host.Step();
        // The second finger lifting alone is no swipe either.
        Assert.Equal(SwipeDirection.Tap, SwipeControll.SwipeDirectionState);
    }

    [Fact]
    public void CancelledTouchChangesNothing()
    {
        using var game = Ready(1920);
        SwipeControll.SwipeDirectionState = SwipeDirection.Tap;
        var c = Centre;
        var host = game.Host;
        // The drag covers 900 px, far beyond the threshold of 288, so it would count as a swipe if
        // it were finished. The release after the cancel must not finish it, nor make the game
        // active.
        host.Drag(new Vector2(c.X + 450, c.Y - 100), new Vector2(c.X - 450, c.Y - 100));
        host.CancelPointer();
        host.PointerUp();
        host.Step(4);
        Assert.Equal(SwipeDirection.Tap, SwipeControll.SwipeDirectionState);
        Assert.Equal(0, Fidget.spinCount);
        Assert.False(Managers.Game.isGameActive);
    }

    [Fact]
    public void ATouchLongerOnAScreenWithMorePixelsPushesHarder()
    {
        float small;
        using (var game = Ready(854))
        {
            var c = ScreenCentre();
            // 400 px of 480 and 900 px of 1080 are the same share of the width, so a push measured
            // by share would give equal speeds. The expected ratio of 900 / 400 = 2.25 shows that
            // pixels count. Both speeds are read three steps after the touch, to be comparable.
            game.Host.Swipe(new Vector2(c.X + 200, c.Y - 50), new Vector2(c.X - 200, c.Y - 50));
            Assert.Equal(1, Fidget.spinCount);
            game.Host.Step(3);
            small = MathF.Abs(Fidget.Body.AngularVelocity);
        }
        using (var game = Ready(1920))
        {
            PushClockwise(game, 900);
            game.Host.Step(3);
            float big = MathF.Abs(Fidget.Body.AngularVelocity);
            Assert.Equal(900f / 400f, big / small, 0.01f);
        }
    }
}
