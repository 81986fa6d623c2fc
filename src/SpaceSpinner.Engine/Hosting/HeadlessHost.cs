using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Rendering;

namespace SpaceSpinner.Engine.Hosting;

/// <summary>Records what the game asked of the machine (links opened, quit, screen kept awake).</summary>
public sealed class RecordingPlatform : IPlatformServices
{
    public List<string> OpenedUrls { get; } = [];
    public bool QuitAsked { get; private set; }
    public bool? ScreenKeptAwake { get; private set; }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitAsked = true;

    public void KeepScreenAwake(bool awake) => ScreenKeptAwake = awake;
}

/// <summary>
/// Runs the engine without a window or sound card: a fixed clock, scripted touches and keys, and a
/// record of what was drawn and what sounded. Tests drive the real game through it.
/// </summary>
public sealed class HeadlessHost : IFrameOutput
{
    private readonly FixedFrameClock _clock;
    private readonly LoopDriver _loop;
    private RawInput _input;
    private double _audioCarry;
    private float[] _audioBuffer = new float[4096];

    /// <param name="screenSize">The game's logical screen in pixels.</param>
    /// <param name="frameTime">Length of each frame in seconds of real time.</param>
    public HeadlessHost(Vector2 screenSize, double frameTime = 1.0 / 60.0)
    {
        Platform = new RecordingPlatform();
        // Draws repeat from one run to the next: the shared generator starts from a fixed seed.
        Runtime = new Runtime(Platform, screenSize) { Random = new Random(DefaultSeed) };
        Runtime.Audio.RecordPlays = true;
        _clock = new FixedFrameClock(frameTime);
        // Frames go on after the game has ended, so a test can look at what is left.
        _loop = new LoopDriver(Runtime, _clock, this, () => Platform.QuitAsked, stopWhenEnded: false);
    }

    /// <summary>The seed of the engine's shared generator in a headless run.</summary>
    public const int DefaultSeed = 12345;

    public Runtime Runtime { get; }
    public RecordingPlatform Platform { get; }

    /// <summary>Length of each frame in seconds of real time.</summary>
    public double FrameTime
    {
        get => _clock.FrameTime;
        set => _clock.FrameTime = value;
    }

    /// <summary>The draw list of the last frame.</summary>
    public DrawList Drawn => _loop.Drawn;

    /// <summary>Build the draw list after every frame (off for long runs that look at nothing).</summary>
    public bool RecordDrawing { get; set; } = true;

    /// <summary>Mix the sound every frame and keep its level.</summary>
    public bool RenderAudio { get; set; } = true;

    /// <summary>Sum of squares and count of the mixed samples since the last <see cref="ResetAudioLevel"/>.</summary>
    public double AudioEnergy { get; private set; }

    public long AudioSamples { get; private set; }

    public float AudioPeak { get; private set; }

    public double AudioRms => AudioSamples == 0 ? 0 : Math.Sqrt(AudioEnergy / AudioSamples);

    public void ResetAudioLevel()
    {
        AudioEnergy = 0;
        AudioSamples = 0;
        AudioPeak = 0;
    }

    public double Time => Runtime.Clock.Time;

    // ----- scripted input -----

    public void PointerTo(Vector2 p) => _input.Pointer = p;

    public void PointerDown(Vector2 p)
    {
        _input.Pointer = p;
        _input.PointerDown = true;
    }

    public void PointerUp() => _input.PointerDown = false;

    public void SecondFinger(Vector2? p)
    {
        _input.SecondPointerDown = p is not null;
        if (p is { } v)
            _input.SecondPointer = v;
    }

    public void CancelPointer() => _input.PointerCanceled = true;

    public void HoldKeys(Keys keys) => _input.KeysDown |= keys;

    public void ReleaseKeys(Keys keys) => _input.KeysDown &= ~keys;

    /// <summary>The gamepad as it stands from the next frame on (buttons held, stick position).</summary>
    public void SetPad(PadState pad) => _input.Pad = pad;

    /// <summary>A key that went down and came up again before the next frame (the next frame's snapshot does not show it held).</summary>
    public void TapWithinFrame(Keys key) => _input.KeysTapped |= key;

    /// <summary>A click at <paramref name="p"/> whose press and release both fall before the next frame.</summary>
    public void ClickWithinFrame(Vector2 p)
    {
        _input.Pointer = p;
        _input.PointerTaps++;
    }

    /// <summary>Presses and releases a key: down for one frame, up the next.</summary>
    public void Tap(Keys key)
    {
        HoldKeys(key);
        Step();
        ReleaseKeys(key);
        Step();
    }

    /// <summary>A finger down at <paramref name="from"/>, moved in a straight line over <paramref name="frames"/> frames, lifted at <paramref name="to"/>.</summary>
    public void Swipe(Vector2 from, Vector2 to, int frames = 8)
    {
        Drag(from, to, frames);
        PointerUp();
        Step();
    }

    /// <summary>A finger down at <paramref name="from"/> and moved in a straight line to <paramref name="to"/> over <paramref name="frames"/> frames; it stays down.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 8)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerTo(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
    }

    /// <summary>Clicks at a screen point: down one frame, up the next.</summary>
    public void ClickAt(Vector2 p)
    {
        PointerDown(p);
        Step();
        PointerUp();
        Step();
    }

    // ----- running -----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            _loop.Frame(ref _input);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / FrameTime);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        int frames = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    bool IFrameOutput.WantsPicture => RecordDrawing;

    void IFrameOutput.Picture(DrawList drawn)
    {
        // Nothing to paint: tests read the list the loop keeps, through Drawn.
    }

    void IFrameOutput.Sound(double seconds)
    {
        if (RenderAudio)
            MixAudio(seconds);
    }

    private void MixAudio(double seconds)
    {
        _audioCarry += seconds * AudioMixer.SampleRate;
        int frames = (int)_audioCarry;
        _audioCarry -= frames;
        if (frames <= 0)
            return;
        if (_audioBuffer.Length < frames * 2)
            _audioBuffer = new float[frames * 2];
        Runtime.Audio.Render(_audioBuffer, frames);
        double sum = 0;
        float peak = AudioPeak;
        for (int i = 0; i < frames * 2; i++)
        {
            float v = _audioBuffer[i];
            sum += v * v;
            float a = MathF.Abs(v);
            if (a > peak)
                peak = a;
        }
        AudioEnergy += sum;
        AudioSamples += frames * 2;
        AudioPeak = peak;
    }

    // ----- what was drawn -----

    /// <summary>Texts drawn in the last frame.</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        foreach (ref readonly var c in Drawn.Items)
        {
            if (c.Kind == DrawKind.Text && c.Text is not null)
                list.Add(c.Text);
        }
        return list;
    }

    public bool DrewText(string text) => Texts().Contains(text);

    /// <summary>Draw commands of the last frame made by objects of that name.</summary>
    public List<DrawCommand> DrawnBy(string source)
    {
        var list = new List<DrawCommand>();
        foreach (ref readonly var c in Drawn.Items)
        {
            if (c.Source == source)
                list.Add(c);
        }
        return list;
    }
}
