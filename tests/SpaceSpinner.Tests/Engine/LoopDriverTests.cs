/*
 * Runs LoopDriver over a real Runtime, with a scripted or fixed clock and an output that only
 * writes down what it is given. Screen.Seen is the shared record: sounds, pictures and the
 * first-frame handler add to one list, so comparing it checks their order as well as their number.
 * Input goes by reference into each Frame call, whose result says whether the loop goes on.
 */
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Rendering;
using Xunit;

namespace SpaceSpinner.Tests.Engine;

/// <summary>
/// The loop as the window runs it: frames stop at the game's quit without showing that frame,
/// the first frame is announced once, and each frame's length comes from the host's clock.
/// </summary>
public sealed class LoopDriverTests : IDisposable
{
    private sealed class Screen : IFrameOutput
    {
        public readonly List<string> Seen = [];

        public bool WantsPicture { get; set; } = true;

        public void Sound(double seconds) => Seen.Add($"sound {seconds}");

        public void Picture(DrawList drawn) => Seen.Add("picture");
    }

    /// <summary>A clock that hands out the lengths it was given, one a frame.</summary>
    private sealed class ScriptedClock(params double[] lengths) : IFrameClock
    {
        private int _next;

        /// <summary>
        /// Takes the next length at each call; running more frames than there are lengths throws.
        /// </summary>
        public double NextFrame() => lengths[_next++];
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so neither the runtime nor the record
    /// carries over.
    /// </summary>
    private readonly Runtime _runtime = new(null, new System.Numerics.Vector2(1080, 1920));
    private readonly Screen _screen = new();

    /// <summary>
    /// Runs after each test, including those in which the game has already ended.
    /// </summary>
    public void Dispose() => _runtime.Quit();

    [Fact]
    public void EachFrameRunsTheEngineForTheClocksLengthThenSoundsAndShowsIt()
    {
        var loop = new LoopDriver(_runtime, new ScriptedClock(0.5, 0.25), _screen);
        var input = new RawInput();
        Assert.True(loop.Frame(ref input));
        Assert.True(loop.Frame(ref input));
        // 0.5 + 0.25 s, compared to nine decimals because it is a floating-point sum.
        Assert.Equal(0.75, _runtime.Clock.UnscaledTime, 9);
        Assert.Equal(["sound 0.5", "picture", "sound 0.25", "picture"], _screen.Seen);
        Assert.Equal(2, loop.FramesShown);
    }

    [Fact]
    public void TheFirstFrameShownIsAnnouncedOnceAfterItsPicture()
    {
        var loop = new LoopDriver(_runtime, new FixedFrameClock(0.1), _screen);
        // Writes to the same list, which shows the announcement coming after the first picture and
        // not again in the next two frames.
        loop.FirstFrameShown += () => _screen.Seen.Add("first");
        var input = new RawInput();
        for (int i = 0; i < 3; i++)
            loop.Frame(ref input);
        Assert.Equal(["sound 0.1", "picture", "first", "sound 0.1", "picture", "sound 0.1", "picture"], _screen.Seen);
    }

    [Fact]
    public void AHostThatLooksAtNothingGetsNoPictureButStillTheSound()
    {
        _screen.WantsPicture = false;
        var loop = new LoopDriver(_runtime, new FixedFrameClock(0.1), _screen);
        var input = new RawInput();
        loop.Frame(ref input);
        Assert.Equal(["sound 0.1"], _screen.Seen);
    }

    [Theory]
    [InlineData("the game's quit button", true)]
    [InlineData("the platform's quit", false)]
    public void AWindowStopsAtTheFrameTheGameEndsInWithoutShowingIt(string how, bool byButton)
    {
        bool platformQuit = false;
        // The lambda reads the variable at each call, so the loop sees it when it is set after the
        // first frame.
        var loop = new LoopDriver(_runtime, new FixedFrameClock(0.1), _screen, () => platformQuit);
        var input = new RawInput();
        Assert.True(loop.Frame(ref input));
        Assert.False(loop.GameEnded);
        if (byButton)
            _runtime.RequestQuit();
        else
            platformQuit = true;
        // The ending frame gives neither sound nor picture, so the record still holds only the
        // first frame. The text in how serves as the failure message.
        Assert.False(loop.Frame(ref input), how);
        Assert.True(loop.GameEnded);
        Assert.Equal(["sound 0.1", "picture"], _screen.Seen);
    }

    [Fact]
    public void TestsKeepRunningFramesAfterTheGameEnded()
    {
        // With stopWhenEnded off, Frame goes on returning true and giving sound and picture
        // although the runtime has quit.
        var loop = new LoopDriver(_runtime, new FixedFrameClock(0.1), _screen, stopWhenEnded: false);
        var input = new RawInput();
        _runtime.RequestQuit();
        Assert.True(loop.Frame(ref input));
        Assert.True(loop.Frame(ref input));
        Assert.True(_runtime.HasQuit);
        Assert.Equal(["sound 0.1", "picture", "sound 0.1", "picture"], _screen.Seen);
    }

    [Fact]
    public void APointerCancelLastsOneFrame()
    {
        var loop = new LoopDriver(_runtime, new FixedFrameClock(0.1), _screen);
        var input = new RawInput { PointerDown = true, PointerCanceled = true };
        loop.Frame(ref input);
        // Frame clears the cancel in the caller's own input, so a host that passes the same input
        // again does not cancel twice; the held pointer is left as it was.
        Assert.False(input.PointerCanceled);
        Assert.True(input.PointerDown);
    }
}
