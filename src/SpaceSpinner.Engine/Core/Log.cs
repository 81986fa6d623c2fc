using System.Text;

namespace SpaceSpinner.Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine log: plain text lines, each to standard output and to every attached sink.
/// The desktop host attaches the log file; tests attach a memory sink and read it back.
/// </summary>
public static class Log
{
    private static readonly List<(Action<LogLevel, string> Sink, LogScope? Scope)> s_sinks = [];
    private static readonly object s_gate = new();
    // The scope of the code that writes: set where a scoped sink is added, it flows on into the
    // threads and tasks that code starts (but not into others).
    private static readonly AsyncLocal<LogScope?> s_scope = new();

    /// <summary>When false, lines are not echoed to standard output (tests keep their output quiet).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Warn(string line) => Write(LogLevel.Warning, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    public static void Write(LogLevel level, string line)
    {
        string text = level switch
        {
            LogLevel.Warning => "warning: " + line,
            LogLevel.Error => "error: " + line,
            _ => line,
        };
        lock (s_gate)
        {
            if (EchoToConsole)
                Echo(text);
            var scope = s_scope.Value;
            List<Action<LogLevel, string>>? failed = null;
            foreach (var (sink, only) in s_sinks)
            {
                if (only is null || (scope is not null && scope.IsWithin(only)))
                {
                    if (!Deliver(sink, level, text))
                        (failed ??= []).Add(sink);
                }
            }
            if (failed is not null)
                s_sinks.RemoveAll(s => failed.Contains(s.Sink));
        }
    }

    /// <summary>
    /// Standard output may be closed (`game >&-`), a pipe nobody reads, or a writer that fails in a
    /// way of its own: whatever it throws, the log goes on without it.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "the log must never end the game")]
    private static void Echo(string text)
    {
        try
        {
            Console.Out.WriteLine(text);
        }
        catch (Exception e)
        {
            EchoToConsole = false;
            TellStandardError($"warning: cannot write to standard output ({e.Message}); log lines go to the log file only");
        }
    }

    /// <summary>Hands a line to a sink; a sink that throws is said to have failed once, on standard error, and is left out from then on.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "the log must never end the game")]
    private static bool Deliver(Action<LogLevel, string> sink, LogLevel level, string text)
    {
        try
        {
            sink(level, text);
            return true;
        }
        catch (Exception e)
        {
            TellStandardError($"warning: a log sink failed ({e.GetType().Name}: {e.Message}); the log goes on without it");
            return false;
        }
    }

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (s_gate)
            s_sinks.Add((sink, null));
        return new Detach(sink);
    }

    /// <summary>
    /// Adds a sink that hears only the lines written from here on by this code: this thread's and
    /// those of the threads and tasks it starts (a test's own, when tests run side by side).
    /// </summary>
    public static IDisposable AddScopedSink(Action<LogLevel, string> sink)
    {
        var scope = new LogScope(s_scope.Value);
        s_scope.Value = scope;
        lock (s_gate)
            s_sinks.Add((sink, scope));
        return new Detach(sink);
    }

    private sealed class LogScope(LogScope? parent)
    {
        public bool IsWithin(LogScope outer)
        {
            for (var s = this; s is not null; s = s.Parent)
            {
                if (ReferenceEquals(s, outer))
                    return true;
            }
            return false;
        }

        private LogScope? Parent { get; } = parent;
    }

    /// <summary>
    /// Opens the log file at <paramref name="path"/>: the previous run's file (say "game.log")
    /// becomes "game-prev.log" beside it, and every later line is appended to a fresh file and
    /// flushed at once, so the file survives a crash. A line that cannot be written (a full disk)
    /// ends the file's part of the log: standard error hears of it once, and the game plays on.
    /// </summary>
    public static IDisposable OpenFile(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string prev = Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));
        if (File.Exists(path))
            File.Move(path, prev, overwrite: true);
        return AttachFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
    }

    /// <summary>Appends every later line to <paramref name="stream"/>, the file named <paramref name="name"/>.</summary>
    internal static IDisposable AttachFile(Stream stream, string name)
    {
        var file = new FileSink(stream, name);
        file.Sink = AddSink((_, text) => file.Write(text));
        return file;
    }

    /// <summary>Says something about the log itself on standard error; never throws.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "the last place to say anything must not end the game")]
    public static void TellStandardError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception)
        {
            // Nowhere left to say it (standard error closed, or failing in a way of its own).
        }
    }

    private sealed class Detach(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (s_gate)
                s_sinks.RemoveAll(s => s.Sink == sink);
        }
    }

    /// <summary>The log file's end of the log. Runs under the log's lock.</summary>
    private sealed class FileSink(Stream stream, string name) : IDisposable
    {
        private readonly StreamWriter _writer = new(stream, new UTF8Encoding(false)) { AutoFlush = true };
        private bool _broken;

        public IDisposable? Sink { get; set; }

        public void Write(string text)
        {
            if (_broken)
                return;
            try
            {
                _writer.WriteLine(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
            {
                _broken = true;
                TellStandardError($"warning: cannot write the log file {name} ({e.Message}); the log goes on on standard output only");
            }
        }

        public void Dispose()
        {
            Sink?.Dispose();
            lock (s_gate)
            {
                try
                {
                    _writer.Dispose();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    // The lines that did not fit were said to be lost when they failed.
                }
            }
        }
    }
}

/// <summary>Keeps log lines in memory; for tests.</summary>
public sealed class MemoryLog : IDisposable
{
    private readonly IDisposable _sink;
    private readonly List<string> _lines = [];

    /// <summary>
    /// Keeps the lines that the code making it writes from then on (see <see cref="Log.AddScopedSink"/>),
    /// so tests running side by side never read each other's lines.
    /// </summary>
    public MemoryLog() => _sink = Log.AddScopedSink((_, text) =>
    {
        lock (_lines)
            _lines.Add(text);
    });

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public bool Contains(string line) => Lines.Contains(line);

    public int Count(string line) => Lines.Count(l => l == line);

    public void Clear()
    {
        lock (_lines)
            _lines.Clear();
    }

    public void Dispose() => _sink.Dispose();
}
