using SpaceSpinner.Engine;

namespace SpaceSpinner.Platform;

/// <summary>One analytics event: a name and, for a few, named values.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Name, IReadOnlyDictionary<string, object?>? Parameters);

/// <summary>The analytics service the game reports to.</summary>
public interface IAnalyticsService
{
    void Send(string name, IReadOnlyDictionary<string, object?>? parameters = null);
}

/// <summary>
/// The game's door to the analytics service. Until a service is installed, events are written to
/// the log. Every event sent is also kept in <see cref="Recent"/> (bounded) for tests and debugging.
/// </summary>
public static class Analytics
{
    private const int RecentLimit = 10000;
    private static readonly List<AnalyticsEvent> s_recent = [];

    public static IAnalyticsService? Service { get; set; }

    public static IReadOnlyList<AnalyticsEvent> Recent => s_recent;

    public static void Send(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (s_recent.Count >= RecentLimit)
            s_recent.RemoveRange(0, RecentLimit / 2);
        s_recent.Add(new AnalyticsEvent(DateTime.UtcNow, name, parameters));
        if (Service is { } service)
            service.Send(name, parameters);
        else
            Log.Info($"analytics: {name}");
    }

    /// <summary>The names of the events kept, in order.</summary>
    public static List<string> RecentNames() => s_recent.Select(e => e.Name).ToList();

    public static void ClearRecent() => s_recent.Clear();
}
