namespace SpaceSpinner.Engine.Core;

/// <summary>Frame and game time. Game time is scaled by <see cref="TimeScale"/>; 0 stops it.</summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds of game time.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>The most game time the physics catches up in one frame.</summary>
    public const float MaxCatchUp = 0.3333f;

    private float _timeScale = 1f;

    /// <summary>Game time of this frame (or of this physics step, inside one), seconds.</summary>
    public double Time { get; internal set; }

    /// <summary>Real time since start, seconds.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Scaled duration of this frame; inside a physics step, the step's length.</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }
}

/// <summary>Static view of the running engine's clock, for game code.</summary>
public static class Time
{
    public static float DeltaTime => Runtime.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => Runtime.Current.Clock.UnscaledDeltaTime;
    public static double GameTime => Runtime.Current.Clock.Time;
    public static double UnscaledTime => Runtime.Current.Clock.UnscaledTime;
    public static long FrameCount => Runtime.Current.Clock.FrameCount;
    public static float PhysicsStep => Clock.PhysicsStep;

    public static float TimeScale
    {
        get => Runtime.Current.Clock.TimeScale;
        set => Runtime.Current.Clock.TimeScale = value;
    }
}
