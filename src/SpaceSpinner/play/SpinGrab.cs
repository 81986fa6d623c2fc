namespace SpaceSpinner.Play;

/// <summary>
/// A grab of the spinner under the drag method: the finger goes down on the spinner and turns it
/// round its hub, and when it lets go, the speed at which it was turning becomes one push. The
/// grab keeps the finger's angle round the centre, unwound across the half turn, frame by frame,
/// and reads its speed over the last moment before the release.
/// </summary>
public sealed class SpinGrab
{
    /// <summary>The release speed is the turn made over about this much of the last real time, seconds.</summary>
    public const float SpeedWindow = 0.1f;

    private const int Kept = 64;
    private readonly double[] _times = new double[Kept];
    private readonly float[] _angles = new float[Kept];
    private int _count;
    private int _next;
    private float _lastRaw;
    private float _turned;

    /// <summary>A grab is under way.</summary>
    public bool Active { get; private set; }

    /// <summary>The finger on the screen began as a grab (its touch is the grab's until it lifts, even once dropped).</summary>
    public bool Holding { get; private set; }

    /// <summary>The finger went down on the spinner at <paramref name="angle"/> degrees round its centre.</summary>
    public void Begin(double time, float angle)
    {
        Active = true;
        Holding = true;
        _count = 0;
        _next = 0;
        _lastRaw = angle;
        _turned = 0;
        Add(time);
    }

    /// <summary>Where the finger is now, degrees round the centre.</summary>
    public void Track(double time, float angle)
    {
        if (!Active)
            return;
        float step = angle - _lastRaw;
        step -= 360f * MathF.Round(step / 360f);
        _turned += step;
        _lastRaw = angle;
        Add(time);
    }

    /// <summary>Lets go of the grab without a push; the finger's touch stays the grab's.</summary>
    public void Drop() => Active = false;

    /// <summary>The grab's finger has lifted.</summary>
    public void Lifted()
    {
        Active = false;
        Holding = false;
    }

    /// <summary>Ends the grab: the finger's turning speed over the last moment, degrees per second, counter-clockwise positive.</summary>
    public float Release()
    {
        Lifted();
        if (_count < 2)
            return 0;
        int last = (_next - 1 + Kept) % Kept;
        int from = last;
        // Back to the newest sample at least a window old, or the oldest one kept.
        for (int i = 1; i < _count; i++)
        {
            from = (last - i + Kept) % Kept;
            if (_times[last] - _times[from] >= SpeedWindow)
                break;
        }
        double span = _times[last] - _times[from];
        return span <= 0 ? 0 : (float)((_angles[last] - _angles[from]) / span);
    }

    private void Add(double time)
    {
        _times[_next] = time;
        _angles[_next] = _turned;
        _next = (_next + 1) % Kept;
        _count = Math.Min(_count + 1, Kept);
    }

    /// <summary>
    /// The torque that gives a body of <paramref name="inertia"/> the release speed at the next
    /// physics step, kept within the swipe's range: faster than the strongest swipe gives the
    /// strongest push; slower than the weakest gives none (0), as a swipe too short does.
    /// </summary>
    public static float ForceFor(float speed, float inertia)
    {
        float force = MathF.Abs(speed) * inertia / Time.PhysicsStep;
        if (force < PushStrength.Weakest)
            return 0;
        return MathF.Min(force, PushStrength.Strongest);
    }
}
