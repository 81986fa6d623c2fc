namespace SpaceSpinner.Flow;

/// <summary>What a popup holds still while it is open.</summary>
[Flags]
public enum RoundHold
{
    /// <summary>Game time: the round timer, physics, timed routines and animations.</summary>
    Time = 1,

    /// <summary>The player's pushes on the spinner.</summary>
    Input = 2,

    /// <summary>The spinner's whirr and the round timer's tick.</summary>
    Sounds = 4,

    All = Time | Input | Sounds,
}

/// <summary>
/// The one owner of the round. A round is active from its first push until the game over (or
/// until the player leaves it); input is allowed while the in-game screen takes pushes; popups
/// pause and resume the round here instead of each stopping time, input and sounds itself.
///
/// Who moves it:
/// <list type="bullet">
/// <item>the spinner's push starts it (<see cref="Start"/>);</item>
/// <item>the game-over state and the in-game back button end it (<see cref="End"/>);</item>
/// <item>the in-game screen allows input half a second after it is shown and blocks it when the
/// time is up or the screen is hidden (<see cref="AllowInput"/>, <see cref="BlockInput"/>);</item>
/// <item>the popups pause it when they open and resume it when they close
/// (<see cref="Pause"/>, <see cref="Resume"/>); the spinner and the in-game screen hold their
/// own sounds when told (<see cref="SoundsHeld"/>).</item>
/// </list>
/// </summary>
public sealed class Round
{
    /// <summary>The round has had its first push and has not ended yet.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The spinner takes pushes.</summary>
    public bool InputAllowed { get; private set; }

    /// <summary>The round's sounds (the spinner's whirr, the timer's tick) are to pause (true) or go on (false).</summary>
    public event Action<bool>? SoundsHeld;

    /// <summary>A push has been made: the round runs (again a no-op for every push after the first).</summary>
    public void Start() => IsActive = true;

    /// <summary>The round is over; the next one waits for its first push.</summary>
    public void End() => IsActive = false;

    public void AllowInput() => InputAllowed = true;

    public void BlockInput() => InputAllowed = false;

    /// <summary>Holds the given parts of the round still: a popup has opened.</summary>
    public void Pause(RoundHold hold)
    {
        if (hold.HasFlag(RoundHold.Time))
            Time.TimeScale = 0;
        if (hold.HasFlag(RoundHold.Input))
            InputAllowed = false;
        if (hold.HasFlag(RoundHold.Sounds))
            PauseSounds(true);
    }

    /// <summary>Lets the given parts of the round go again: a popup has closed.</summary>
    public void Resume(RoundHold hold)
    {
        if (hold.HasFlag(RoundHold.Time))
            Time.TimeScale = 1;
        if (hold.HasFlag(RoundHold.Input))
            InputAllowed = true;
        if (hold.HasFlag(RoundHold.Sounds))
            PauseSounds(false);
    }

    private void PauseSounds(bool pause) => SoundsHeld?.Invoke(pause);
}
