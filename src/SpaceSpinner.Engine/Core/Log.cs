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
    private static readonly List<Action<LogLevel, string>> s_sinks = [];
    private static readonly object s_gate = new();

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
                Console.Out.WriteLine(text);
            foreach (var sink in s_sinks)
                sink(level, text);
        }
    }

    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        lock (s_gate)
            s_sinks.Add(sink);
        return new Detach(sink);
    }

    /// <summary>
    /// Opens the log file at <paramref name="path"/>: the previous run's file (say "game.log")
    /// becomes "game-prev.log" beside it, and every later line is appended to a fresh file and
    /// flushed at once, so the file survives a crash.
    /// </summary>
    public static IDisposable OpenFile(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string prev = Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));
        if (File.Exists(path))
            File.Move(path, prev, overwrite: true);
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        var sink = AddSink((_, text) => writer.WriteLine(text));
        return new FileSink(sink, writer);
    }

    private sealed class Detach(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (s_gate)
                s_sinks.Remove(sink);
        }
    }

    private sealed class FileSink(IDisposable sink, StreamWriter writer) : IDisposable
    {
        public void Dispose()
        {
            sink.Dispose();
            lock (s_gate)
                writer.Dispose();
        }
    }
}

/// <summary>Keeps log lines in memory; for tests.</summary>
public sealed class MemoryLog : IDisposable
{
    private readonly IDisposable _sink;
    private readonly List<string> _lines = [];

    public MemoryLog() => _sink = Log.AddSink((_, text) => { lock (_lines) _lines.Add(text); });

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
