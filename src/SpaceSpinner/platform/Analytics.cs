using SpaceSpinner.Session;

namespace SpaceSpinner.Platform;

/// <summary>One analytics event: a name and, for a few, named values.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Name, IReadOnlyDictionary<string, object?>? Parameters);

/// <summary>The analytics service the game reports to.</summary>
public interface IAnalyticsService
{
    void Send(string name, IReadOnlyDictionary<string, object?>? parameters = null);

    /// <summary>Hands buffered events on (a service that buffers nothing does nothing).</summary>
    void Flush()
    {
    }
}

/// <summary>The user's gender as the analytics service numbers it.</summary>
public enum Gender
{
    Male = 0,
    Female = 1,
    Unknown = 2,
}

/// <summary>
/// The analytics of one game: events go to the installed service, or to the log when there is
/// none. Every event sent is also kept in <see cref="Recent"/> (bounded) for tests and debugging.
/// User attributes and purchase reports travel as events of their own names ("user:birthYear",
/// "user:gender", "user:id", "transaction"), so they reach the same service.
/// </summary>
public sealed class AnalyticsLog(IAnalyticsService? service)
{
    private const int RecentLimit = 10000;
    private readonly List<AnalyticsEvent> _recent = [];
    private double _sinceFlush;

    public IAnalyticsService? Service { get; set; } = service;

    public IReadOnlyList<AnalyticsEvent> Recent => _recent;

    public void Send(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (_recent.Count >= RecentLimit)
            _recent.RemoveRange(0, RecentLimit / 2);
        _recent.Add(new AnalyticsEvent(DateTime.UtcNow, name, parameters));
        if (Service is { } s)
            s.Send(name, parameters);
        else
            Log.Info($"analytics: {name}");
    }

    /// <summary>Hands the service's buffered events on now (tests, and the end of the application).</summary>
    public void Flush()
    {
        _sinceFlush = 0;
        Service?.Flush();
    }

    /// <summary>Called once a frame with the frame's real duration; flushes every <see cref="Analytics.FlushInterval"/> seconds.</summary>
    public void Tick(double unscaledDelta)
    {
        _sinceFlush += unscaledDelta;
        if (_sinceFlush >= Analytics.FlushInterval)
            Flush();
    }

    public void ClearRecent()
    {
        _recent.Clear();
        _sinceFlush = 0;
    }
}

/// <summary>The game's door to the analytics service: the current game's <see cref="AnalyticsLog"/>.</summary>
public static class Analytics
{
    /// <summary>How often the frame loop hands buffered events on, seconds of real time.</summary>
    public const double FlushInterval = 5.0;

    private static AnalyticsLog Current => GameSession.Current.Analytics;

    public static IAnalyticsService? Service { get => Current.Service; set => Current.Service = value; }

    public static IReadOnlyList<AnalyticsEvent> Recent => Current.Recent;

    public static void Send(string name, IReadOnlyDictionary<string, object?>? parameters = null) => Current.Send(name, parameters);

    public static void SetUserBirthYear(int birthYear) =>
        Send("user:birthYear", new Dictionary<string, object?> { ["birthYear"] = birthYear });

    public static void SetUserGender(Gender gender) =>
        Send("user:gender", new Dictionary<string, object?> { ["gender"] = (int)gender });

    public static void SetUserId(string id) =>
        Send("user:id", new Dictionary<string, object?> { ["id"] = id });

    public static void Transaction(string productId, decimal amount, string currency, string receiptPurchaseData, string signature) =>
        Send("transaction", new Dictionary<string, object?>
        {
            ["productId"] = productId,
            ["amount"] = amount,
            ["currency"] = currency,
            ["receiptPurchaseData"] = receiptPurchaseData,
            ["signature"] = signature,
        });

    public static void Flush() => Current.Flush();

    public static void Tick(double unscaledDelta) => Current.Tick(unscaledDelta);

    /// <summary>The names of the events kept, in order.</summary>
    public static List<string> RecentNames() => Current.Recent.Select(e => e.Name).ToList();

    public static void ClearRecent() => Current.ClearRecent();
}
