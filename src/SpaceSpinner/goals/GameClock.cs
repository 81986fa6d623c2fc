namespace SpaceSpinner.Goals;

/// <summary>
/// Where the game takes "now" from: the daily reward and the missions of the day ask it for the
/// player's local calendar day. The game session holds one; tests put in a clock they move.
/// </summary>
public interface IGameClock
{
    /// <summary>The local date and time at this moment.</summary>
    DateTime LocalNow { get; }
}

/// <summary>The computer's own clock, in the player's time zone.</summary>
public sealed class SystemClock : IGameClock
{
    public static readonly SystemClock Instance = new();

    private SystemClock()
    {
    }

    public DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that stands where it is set (tests, tools).</summary>
public sealed class ManualClock(DateTime localNow) : IGameClock
{
    public DateTime LocalNow { get; set; } = localNow;

    public void AddDays(double days) => LocalNow = LocalNow.AddDays(days);
}

public static class GameClockDays
{
    /// <summary>The local calendar day as a day number (days since 1 January of year 1), never 0.</summary>
    public static int Today(this IGameClock clock) => DateOnly.FromDateTime(clock.LocalNow).DayNumber + 1;

    /// <summary>A day number as a date, "2026-12-25".</summary>
    public static string DateText(int day) =>
        day <= 0 ? "" : DateOnly.FromDayNumber(Math.Min(day - 1, DateOnly.MaxValue.DayNumber)).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}
