/*
 * Checks how analytics events travel from a Send call, through the service's buffer, to one JSON
 * object per line on disc. Some tests drive FileAnalyticsService directly and block its path by
 * putting a file where its folder belongs, then delete that file to let the writes through. The
 * others go through AnalyticsManager and the static Analytics class, or through a running game
 * whose frame loop and shutdown do the flushing. Buffered events reach the file only on a flush,
 * so the tests flush before they read it back.
 */
using System.Text.Json;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;
using SpaceSpinner.Session;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Ads;

/// <summary>The analytics event log file: its lines, its buffering and what happens when it cannot be written.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so the GUID gives each one its own folder and no
    /// log lines carry over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "spacespinner-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log;

    public AnalyticsFileTests()
    {
        Directory.CreateDirectory(_dir);
        Log.EchoToConsole = false;
        _log = new MemoryLog();
        _session = TestSession.For(new HeadlessHost(GameplayScene.ScreenSize));
    }

    private readonly GameSession _session;

    public void Dispose()
    {
        // The folder goes last, after the session is disposed, because on Windows a file still
        // held open inside it would make the delete fail.
        _log.Dispose();
        _session.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Each line must parse as a complete JSON value by itself. Clone detaches the element from its
    /// JsonDocument, so it stays usable after the document is gone.
    /// </summary>
    private static List<JsonElement> Read(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void AFailedWriteIsLoggedOnceAndTheEventsAreWrittenLater()
    {
        // A file where the folder should be: nothing can be written below it.
        string folder = Path.Combine(_dir, "state");
        File.WriteAllText(folder, "in the way");
        string path = Path.Combine(folder, "analytics.jsonl");
        var service = new FileAnalyticsService(path, "s1");
        service.Send("app:One");
        service.Flush();
        service.Send("app:Two");
        service.Flush();
        service.Flush();
        // Three flushes have failed by now: both events must still be held, and the warning must
        // have been logged at the first failure only.
        Assert.Equal(2, service.Buffered);
        Assert.Single(_log.Lines, l => l.StartsWith("warning: analytics: cannot write", StringComparison.Ordinal));

        // With the blocking file gone the folder does not exist at all, so the service has to
        // create it before it can write.
        File.Delete(folder);
        service.Send("app:Three");
        service.Flush();
        Assert.Equal(0, service.Buffered);
        Assert.Equal(["app:One", "app:Two", "app:Three"], Read(path).Select(e => e.GetProperty("name").GetString()));
        Assert.Contains(_log.Lines, l => l.StartsWith("analytics: writing to", StringComparison.Ordinal));

        // Appended, never rewritten: the next write adds to the lines already there.
        service.Send("app:Four");
        service.Flush();
        Assert.Equal(4, Read(path).Count);
    }

    [Fact]
    public void WhileWritesFailTheOldestEventsBeyondTheLimitAreDropped()
    {
        string folder = Path.Combine(_dir, "blocked");
        File.WriteAllText(folder, "");
        var service = new FileAnalyticsService(Path.Combine(folder, "a.jsonl"));
        // Five events too many: e0 to e4 are the oldest and must go, leaving e5 up to
        // e(BufferLimit + 4).
        for (int i = 0; i < FileAnalyticsService.BufferLimit + 5; i++)
            service.Send("e" + i);
        service.Flush();
        Assert.Equal(FileAnalyticsService.BufferLimit, service.Buffered);
        Assert.Equal(5, service.Dropped);
        File.Delete(folder);
        // No new event is sent here, so a flush alone must retry what earlier failures left in the
        // buffer.
        service.Flush();
        var names = Read(Path.Combine(folder, "a.jsonl")).Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal("e5", names[0]);
        Assert.Equal("e" + (FileAnalyticsService.BufferLimit + 4), names[^1]);
    }

    [Fact]
    public void TheScoreUserAndPurchaseReportsReachTheSameLogWithTheirValues()
    {
        string path = Path.Combine(_dir, "a.jsonl");
        var service = new FileAnalyticsService(path, "session-7");
        // AnalyticsManager is given no service of its own; its reports arrive here through this
        // static property, which stays set after the test.
        Analytics.Service = service;
        var anal = new AnalyticsManager();
        anal.SendCustomEvent("app:InGameFidget 3");
        anal.SendScoreAnalytic();
        anal.SendUserAgeAnalytic(1990);
        anal.SendGenderAnalytic(Gender.Female);
        anal.SendUserIDAnalytic("player \"one\"");
        anal.SendTransactionAnalytic("fidget.pack", 1.99m, "EUR", "receipt-data", "sig");
        Analytics.Flush();

        var lines = Read(path);
        Assert.Equal(["app:InGameFidget 3", "Score", "user:birthYear", "user:gender", "user:id", "transaction"], lines.Select(e => e.GetProperty("name").GetString()));
        Assert.All(lines, e => Assert.Equal("session-7", e.GetProperty("session").GetString()));
        Assert.Empty(lines[0].GetProperty("params").EnumerateObject());
        var score = lines[1].GetProperty("params");
        // No round has been played, so both scores are null. The keys must still be written, as
        // GetProperty throws on a missing one.
        Assert.Equal(JsonValueKind.Null, score.GetProperty("aiScore").ValueKind);
        Assert.Equal(JsonValueKind.Null, score.GetProperty("playerScore").ValueKind);
        Assert.Equal(1990, lines[2].GetProperty("params").GetProperty("birthYear").GetInt32());
        // The gender is written as the enum's number, not its name.
        Assert.Equal(1, lines[3].GetProperty("params").GetProperty("gender").GetInt32());
        Assert.Equal("player \"one\"", lines[4].GetProperty("params").GetProperty("id").GetString());
        var t = lines[5].GetProperty("params");
        Assert.Equal("fidget.pack", t.GetProperty("productId").GetString());
        Assert.Equal(1.99m, t.GetProperty("amount").GetDecimal());
        Assert.Equal("EUR", t.GetProperty("currency").GetString());
        Assert.Equal("receipt-data", t.GetProperty("receiptPurchaseData").GetString());
        Assert.Equal("sig", t.GetProperty("signature").GetString());
        // Recent is static, so the count of six holds only if it was empty when this test began
        // sending.
        Assert.Equal(6, Analytics.Recent.Count);
    }

    [Fact]
    public void TheGameFlushesEveryFiveSecondsAndAtTheEnd()
    {
        using var game = new AdsGame();
        string path = game.Fixture.Files.AnalyticsFile;
        Assert.StartsWith(game.Fixture.StateHome, path);
        // Within the first five seconds of the game scene nothing need be on disc yet.
        var start = File.Exists(path) ? File.ReadAllLines(path).Length : 0;
        // Just past the five-second interval, so one periodic flush is due whatever was sent at
        // the start.
        game.Host.Run(5.1);
        int written = File.ReadAllLines(path).Length;
        Assert.True(written > start, "the frame loop flushed");
        Assert.Equal(0, game.Service.Buffered);

        game.Fixture.Click("NewGameButton");
        // The click's event must still be waiting in memory, otherwise the check after Quit would
        // not show that quitting writes it.
        Assert.True(game.Service.Buffered > 0);
        game.Fixture.Runtime.Quit();
        Assert.Equal(0, game.Service.Buffered);
        Assert.Contains("app:MainMenuNewGame", File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }
}
