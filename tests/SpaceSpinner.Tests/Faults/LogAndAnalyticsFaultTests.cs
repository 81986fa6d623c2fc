/*
 * Drives the logger and the analytics file service against streams, paths and console writers that
 * fail, then checks what standard error heard and what stayed in memory. xUnit builds a new
 * instance for each test case, so the constructor and Dispose bracket each one with its own
 * temporary folder. The tests change process-wide state (the echo flag, the console writers, the
 * analytics service), so they must not overlap with others that use it. Where a test captures
 * standard error, the capture comes before the failing target is attached, so that the first
 * warning is counted.
 */
using System.Text.Json;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Tests.Ads;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// The log file and the analytics file on a full disk, in a pipe's place, and growing: writing
/// them never reaches the game as an error, standard error hears of a lost file once, and the
/// analytics file is rotated at 1 MB.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class LogAndAnalyticsFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ss-logfaults-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the echo setting from
    /// before the constructor turns it off; Dispose puts it back.
    /// </summary>
    private readonly bool _echo = Log.EchoToConsole;

    public LogAndAnalyticsFaultTests()
    {
        Directory.CreateDirectory(_dir);
        Log.EchoToConsole = false;
    }

    public void Dispose()
    {
        Log.EchoToConsole = _echo;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Cases are passed as names and opened inside the test, so a case whose device is missing can
    /// be skipped before anything touches it.
    /// </summary>
    public static TheoryData<string> Disks => new() { FullDisk.DevFull, "throwing" };

    private static void RequireDisk(string kind)
    {
        // Assert.Skip throws, so the calling test ends here as skipped; only the device case
        // depends on the machine.
        if (kind == FullDisk.DevFull && !FullDisk.HasDevFull)
            Assert.Skip("no /dev/full here");
    }

    [Theory]
    [MemberData(nameof(Disks))]
    public void ALogFileThatCannotBeWrittenIsDroppedWithOneLineOnStandardError(string disk)
    {
        RequireDisk(disk);
        using var err = new FullDisk.StandardError();
        using var memory = new MemoryLog();
        var file = Log.AttachFile(FullDisk.Open(disk), "game.log");
        for (int i = 0; i < 3; i++)
            Log.Info("line " + i);
        // The error handler's own line, which once failed again inside the handler.
        Log.Error("the game stopped on an error: the disk is full");
        // Closed before the assertions, so a second warning raised while closing would also be
        // counted against the single line allowed.
        file.Dispose();

        Assert.Equal(["line 0", "line 1", "line 2", "error: the game stopped on an error: the disk is full"], memory.Lines);
        var line = Assert.Single(err.Lines);
        Assert.StartsWith("warning: cannot write the log file game.log (", line);
    }

    public static TheoryData<string> SinkFailures => new()
    {
        "IOException", "UnauthorizedAccessException", "ObjectDisposedException", "NotSupportedException", "InvalidOperationException", "OutOfMemoryException",
    };

    /// <summary>
    /// Maps each name in SinkFailures to an exception. The last arm serves
    /// InvalidOperationException and also any unlisted name, so a new name needs its own arm here
    /// to be tested as itself.
    /// </summary>
    private static Exception Failure(string name) => name switch
    {
        "IOException" => new IOException("Bad file descriptor"),
        // What .NET throws for a write to a closed standard output (`game >&-`).
        "UnauthorizedAccessException" => new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor")),
        "ObjectDisposedException" => new ObjectDisposedException("stdout"),
        "NotSupportedException" => new NotSupportedException("Stream does not support writing."),
        "OutOfMemoryException" => new OutOfMemoryException(),
        _ => new InvalidOperationException("the sink is broken"),
    };

    /// <summary>A standard output that fails every write the way <paramref name="failure"/> says.</summary>
    private sealed class FailingWriter(string failure) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other overloads end in this one by default, so they fail too. The string
        /// overloads are overridden as well because the inherited ones would write no character,
        /// and so not throw, for an empty string.
        /// </summary>
        public override void Write(char value) => throw Failure(failure);

        public override void Write(string? value) => throw Failure(failure);

        public override void WriteLine(string? value) => throw Failure(failure);
    }

    [Theory]
    [MemberData(nameof(SinkFailures))]
    public void LoggingNeverThrowsWhateverStandardOutputOrASinkDoes(string failure)
    {
        using var memory = new MemoryLog();
        var output = Console.Out;
        var error = Console.Error;
        using var errors = new StringWriter();
        // The constructor turned echo off; without it on, the lines would not reach the failing
        // standard output.
        Log.EchoToConsole = true;
        Console.SetOut(new FailingWriter(failure));
        Console.SetError(errors);
        using var broken = Log.AddScopedSink((_, _) => throw Failure(failure));
        try
        {
            Log.Info("first line");
            Log.Warn("second line");
            Log.Error("third line");
        }
        finally
        {
            // Restored before the assertions, so that the test's own reporting does not go through
            // the failing writer.
            Console.SetOut(output);
            Console.SetError(error);
        }
        // The other sinks heard every line; standard error heard of the broken output once.
        Assert.Equal(["first line", "warning: second line", "error: third line"], memory.Lines);
        // The filter lets other warnings, such as one about the broken sink, appear beside it;
        // three failed lines must still give just one mention of standard output.
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("standard output", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(SinkFailures))]
    public void SayingSomethingOnAFailingStandardErrorNeverThrows(string failure)
    {
        var error = Console.Error;
        Console.SetError(new FailingWriter(failure));
        try
        {
            // There is no assertion: an exception escaping this call fails the test, after the
            // finally block has restored standard error.
            Log.TellStandardError("warning: nowhere to say this");
        }
        finally
        {
            Console.SetError(error);
        }
    }

    [Theory]
    [MemberData(nameof(Disks))]
    public void TheGamePlaysARoundWithItsLogAndAnalyticsOnAFullDisk(string disk)
    {
        RequireDisk(disk);
        using var err = new FullDisk.StandardError();
        using var game = new AdsGame();
        using var logFile = Log.AttachFile(FullDisk.Open(disk), "game.log");
        // The disk argument varies only the log file. Analytics goes to the full device wherever
        // there is one; elsewhere its parent "blocked" is a regular file, so nothing can be opened
        // beneath it.
        var analytics = new FileAnalyticsService(FullDisk.HasDevFull ? FullDisk.DevFull : Path.Combine(_dir, "blocked", "a.jsonl"));
        if (!FullDisk.HasDevFull)
            File.WriteAllText(Path.Combine(_dir, "blocked"), "a file where the folder should be");
        Analytics.Service = analytics;

        game.PlayFromMenu();
        game.EndRound(40);
        // Runs past the flush interval before the explicit flush below, so repeated failed writes
        // can show up as repeated warnings.
        game.Host.Run(Analytics.FlushInterval + 1);
        Analytics.Flush();

        Assert.Equal(40, UserPrefs.CoinCount);
        Assert.True(analytics.Buffered > 0, "the events stay in memory while the file cannot take them");
        Assert.Single(err.Lines, l => l.StartsWith("warning: cannot write the log file", StringComparison.Ordinal));
        Assert.Single(err.Lines, l => l.StartsWith("warning: analytics: cannot write", StringComparison.Ordinal));
        // One warning for each of the two lost files and nothing else.
        Assert.Equal(2, err.Lines.Length);
    }

    [Fact]
    public void APipeInTheAnalyticsFilesPlaceIsNotWaitedOn()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("named pipes as files are a Unix matter");
        string path = Path.Combine(_dir, "analytics.jsonl");
        SpecialFiles.MakeFifo(path);
        using var err = new FullDisk.StandardError();
        using var memory = new MemoryLog();
        var service = new FileAnalyticsService(path);
        service.Send("app:One");
        // Opening a named pipe for writing normally blocks until a reader opens it, so the flush
        // runs under a time limit instead of hanging the test run.
        bool returned = SpecialFiles.FinishesWithin(service.Flush, TimeSpan.FromSeconds(10));
        // Comes before the assertion, which would throw and leave the stuck flush waiting.
        if (!returned)
            SpecialFiles.ReleaseFifoReader(path);
        Assert.True(returned, "flushing to a pipe waited for a reader");
        // The one event sent is kept in memory, not dropped, when its flush fails.
        Assert.Equal(1, service.Buffered);
        Assert.Single(memory.Lines, l => l.StartsWith("warning: analytics: cannot write", StringComparison.Ordinal));
        Assert.Single(err.Lines);
    }

    [Fact]
    public void TheAnalyticsFileIsRotatedAtOneMegabyteKeepingOnePreviousFile()
    {
        string path = Path.Combine(_dir, "analytics.jsonl");
        string previous = Path.Combine(_dir, "analytics-prev.jsonl");
        var service = new FileAnalyticsService(path, "s");
        int generation = 0;
        // Fill the file past 1 MB three times over; each rotation keeps only the file before.
        for (int round = 0; round < 3; round++)
        {
            generation++;
            // The file has to stay in place once it passes the limit and move only on the next
            // flush. Round 2's first flush therefore moves the gen1 file away, round 3's moves
            // gen2 over it, and the "after" flush moves gen3.
            do
            {
                for (int i = 0; i < 500; i++)
                    service.Send("gen" + generation);
                service.Flush();
            }
            while (new FileInfo(path).Length < FileAnalyticsService.RotateBytes);
            // Before its last flush the file was under the limit, so it can exceed it by one batch
            // at most: 200,000 bytes allows 400 for each of 500 events.
            Assert.InRange(new FileInfo(path).Length, FileAnalyticsService.RotateBytes, FileAnalyticsService.RotateBytes + 200_000);
        }
        service.Send("after");
        service.Flush();

        // In ordinal order '-' sorts before '.', so the previous file comes first.
        Assert.Equal(["analytics-prev.jsonl", "analytics.jsonl"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.All(Names(previous), n => Assert.Equal("gen3", n));
        Assert.Equal(["after"], Names(path));
    }

    /// <summary>
    /// Parses each line on its own, so a torn or blank line, or an event without a name, throws and
    /// fails the test.
    /// </summary>
    private static List<string> Names(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
}
