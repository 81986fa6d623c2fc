using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Engine.Hosting;

/// <summary>Where a host's frames get their length of real time.</summary>
public interface IFrameClock
{
    /// <summary>Seconds of real time since the last frame; for the first frame, since the clock started.</summary>
    double NextFrame();
}

/// <summary>Every frame lasts the same time, whatever the machine does (tests).</summary>
public sealed class FixedFrameClock(double frameTime) : IFrameClock
{
    public double FrameTime { get; set; } = frameTime;

    public double NextFrame() => FrameTime;
}

/// <summary>What a host does with a frame the engine has run: plays its sound, shows its picture.</summary>
public interface IFrameOutput
{
    /// <summary>Whether this frame's draw list is wanted (a host that looks at nothing says no).</summary>
    bool WantsPicture { get; }

    /// <summary>Plays (or mixes) the sound of a frame that lasted <paramref name="seconds"/> of real time.</summary>
    void Sound(double seconds);

    /// <summary>Shows the frame's draw list.</summary>
    void Picture(DrawList drawn);
}

/// <summary>
/// The game loop, shared by every host: each frame it takes the frame's length from the host's
/// clock, runs the engine's frame with the host's input, stops when the game has asked to end,
/// and hands the sound and the picture to the host. The engine's frame (input, fixed physics
/// steps with their catch-up cap, updates, routines, animations, destroys) is
/// <see cref="Runtime.Step"/>; the host brings the clock, the input and the output.
/// </summary>
public sealed class LoopDriver
{
    private readonly IFrameClock _clock;
    private readonly IFrameOutput _output;
    private readonly Func<bool> _hostQuitAsked;
    private readonly bool _stopWhenEnded;

    /// <param name="hostQuitAsked">Whether the game asked the host's platform to end the application.</param>
    /// <param name="stopWhenEnded">
    /// True (a window): the frame in which the game ends is neither heard nor shown and the loop
    /// stops. False (tests): frames keep running, heard and shown, so a test can look at what is left.
    /// </param>
    public LoopDriver(Runtime runtime, IFrameClock clock, IFrameOutput output, Func<bool>? hostQuitAsked = null, bool stopWhenEnded = true)
    {
        Runtime = runtime;
        _clock = clock;
        _output = output;
        _hostQuitAsked = hostQuitAsked ?? (() => false);
        _stopWhenEnded = stopWhenEnded;
    }

    public Runtime Runtime { get; }

    /// <summary>The draw list of the last frame shown.</summary>
    public DrawList Drawn { get; } = new();

    /// <summary>Frames handed to the host's output so far.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Whether the game has asked to end (its quit button, or the platform's quit).</summary>
    public bool GameEnded => Runtime.HasQuit || Runtime.QuitRequested || _hostQuitAsked();

    /// <summary>Raised once, after the first frame has been shown.</summary>
    public event Action? FirstFrameShown;

    /// <summary>
    /// Runs one frame with <paramref name="input"/>, then clears its one-frame events (a pointer
    /// cancel, the short presses the frame was handed). False when the game has asked to end and the loop is to stop.
    /// </summary>
    public bool Frame(ref RawInput input)
    {
        double seconds = _clock.NextFrame();
        Runtime.Step(seconds, input);
        input.PointerCanceled = false;
        input.PointerTaps = 0;
        input.KeysTapped = Keys.None;
        if (_stopWhenEnded && GameEnded)
            return false;

        _output.Sound(seconds);
        if (_output.WantsPicture)
        {
            Runtime.BuildDrawList(Drawn);
            _output.Picture(Drawn);
        }
        if (++FramesShown == 1)
            FirstFrameShown?.Invoke();
        return true;
    }
}
