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
/// The game's door to the analytics service. Until a service is installed, events are written to
/// the log. Every event sent is also kept in <see cref="Recent"/> (bounded) for tests and debugging.
/// User attributes and purchase reports travel as events of their own names ("user:birthYear",
/// "user:gender", "user:id", "transaction"), so they reach the same service.
/// </summary>
public static class Analytics
{
    private const int RecentLimit = 10000;
    private static readonly List<AnalyticsEvent> s_recent = [];
    private static double s_sinceFlush;

    /// <summary>How often the frame loop hands buffered events on, seconds of real time.</summary>
    public const double FlushInterval = 5.0;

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

    /// <summary>Hands the service's buffered events on now (tests, and the end of the application).</summary>
    public static void Flush()
    {
        s_sinceFlush = 0;
        Service?.Flush();
    }

    /// <summary>Called once a frame with the frame's real duration; flushes every <see cref="FlushInterval"/> seconds.</summary>
    public static void Tick(double unscaledDelta)
    {
        s_sinceFlush += unscaledDelta;
        if (s_sinceFlush >= FlushInterval)
            Flush();
    }

    /// <summary>The names of the events kept, in order.</summary>
    public static List<string> RecentNames() => s_recent.Select(e => e.Name).ToList();

    public static void ClearRecent()
    {
        s_recent.Clear();
        s_sinceFlush = 0;
    }
}
