using System.Globalization;
using System.Text.Json;
using System.Text;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;

namespace SpaceSpinner.Platform;

/// <summary>
/// The analytics service of the desktop build: an event log of one JSON object a line
/// ({"time": UTC ISO 8601, "session", "name", "params"}), appended to a file. Events are buffered
/// and written on <see cref="Flush"/>. A failed write (a full disk) never reaches the game: it is
/// logged once, said once on standard error, and the events stay in memory (at most
/// <see cref="BufferLimit"/>, the oldest dropped first) until a later write succeeds. A pipe or
/// device in the file's place is not written to. Once the file has reached <see cref="RotateBytes"/>,
/// it becomes "analytics-prev.jsonl" (replacing the one before) and a fresh file begins.
/// </summary>
public sealed class FileAnalyticsService : IAnalyticsService
{
    public const int BufferLimit = 10000;

    /// <summary>The file's size at which it is moved aside for a fresh one.</summary>
    public const long RotateBytes = 1 << 20;

    private readonly List<string> _buffer = [];
    private bool _failing;
    private bool _toldStandardError;
    private long _dropped;

    public FileAnalyticsService(string path, string? sessionId = null)
    {
        FilePath = path;
        SessionId = sessionId ?? Guid.NewGuid().ToString("N");
    }

    public string FilePath { get; }

    /// <summary>The previous file: "analytics-prev.jsonl" beside "analytics.jsonl".</summary>
    public string PreviousPath => Path.Combine(Path.GetDirectoryName(FilePath) ?? "",
        Path.GetFileNameWithoutExtension(FilePath) + "-prev" + Path.GetExtension(FilePath));
    public string SessionId { get; }

    /// <summary>Events waiting for the next write.</summary>
    public int Buffered => _buffer.Count;

    /// <summary>Events dropped because the buffer was full while writes failed.</summary>
    public long Dropped => _dropped;

    public void Send(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (_buffer.Count >= BufferLimit)
        {
            _buffer.RemoveAt(0);
            _dropped++;
        }
        _buffer.Add(Line(DateTime.UtcNow, SessionId, name, parameters));
    }

    public void Flush()
    {
        if (_buffer.Count == 0)
            return;
        var text = new StringBuilder();
        foreach (var line in _buffer)
            text.Append(line).Append('\n');
        try
        {
            if (Path.GetDirectoryName(FilePath) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            // Opening a pipe for writing waits for a reader; never let the game wait on one.
            if (OsFiles.KindOf(FilePath) == FileKind.Special)
                throw new IOException("it is a pipe, socket or device, not a regular file");
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            RotateIfFull();
            using (var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: false);
            }
            _buffer.Clear();
            if (_failing)
            {
                _failing = false;
                Log.Info($"analytics: writing to {FilePath} again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_failing)
            {
                _failing = true;
                Log.Warn($"analytics: cannot write {FilePath} ({e.Message}); events are kept in memory until a write succeeds");
            }
            if (!_toldStandardError)
            {
                _toldStandardError = true;
                Log.TellStandardError($"warning: analytics: cannot write {FilePath} ({e.Message}); the game plays on and keeps the events in memory");
            }
        }
    }

    /// <summary>Moves a file that has reached <see cref="RotateBytes"/> to <see cref="PreviousPath"/>.</summary>
    private void RotateIfFull()
    {
        var file = new FileInfo(FilePath);
        if (!file.Exists || file.Length < RotateBytes)
            return;
        File.Move(FilePath, PreviousPath, overwrite: true);
        Log.Info($"analytics: {FilePath} reached {file.Length} bytes; it is now {PreviousPath}");
    }

    /// <summary>One line of the log, without its line end.</summary>
    public static string Line(DateTime timeUtc, string session, string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", timeUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("session", session);
            w.WriteString("name", name);
            w.WriteStartObject("params");
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case int i:
                w.WriteNumberValue(i);
                break;
            case long l:
                w.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                w.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                w.WriteNumberValue(d);
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case Enum e:
                w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
