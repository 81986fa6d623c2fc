using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace SpaceSpinner.Engine.Storage;

/// <summary>
/// The key-value preference store: text, 32-bit integer and 32-bit floating-point entries under one
/// key namespace, kept in memory and written to one JSON file on <see cref="Save"/>.
/// </summary>
/// <remarks>
/// <para>The file is UTF-8 JSON, indented, with the kind of each entry explicit:</para>
/// <code>
/// {
///   "version": 1,
///   "text":  { "CoinCount": "2500", "isSound": "1" },
///   "int":   { "Input": 2 },
///   "float": { "Music": 0.2, "Sound": 1 }
/// }
/// </code>
/// <para>"version" must be 1; "text", "int" and "float" are optional objects and no other member is
/// allowed. A key appears under one kind only. Floats are written in their shortest round-trip form,
/// so they read back bit for bit; the non-finite values are written as the strings "NaN",
/// "Infinity" and "-Infinity". Keys are written in ordinal order so that the file diffs well.</para>
/// <para>A file that does not follow this layout, is not valid UTF-8 or is larger than
/// <see cref="MaxFileBytes"/> is moved aside to "prefs.json.yyyyMMdd-HHmmss.corrupt" and the store
/// starts empty; it is never overwritten without that copy.</para>
/// <para><see cref="Save"/> writes a temporary file in the same folder, flushes it to disk and
/// renames it over the file, so an interrupted save leaves the previous file whole. Save never
/// throws: a failure is logged once, and again only after a later save has succeeded.</para>
/// </remarks>
public sealed class PrefStore
{
    /// <summary>Files above this size are refused as corrupt, and a store that would write more is not saved.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int FormatVersion = 1;

    private enum Kind
    {
        Text,
        Int,
        Float,
    }

    private readonly record struct Entry(Kind Kind, string Text, int Int, float Float);

    private readonly SortedDictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _saveFailureLogged;

    // Set when an unreadable file could not be moved aside: saving would destroy it, so we don't.
    private bool _fileProtected;

    private PrefStore(string path) => FilePath = path;

    /// <summary>The file this store loads from and saves to.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Called with the temporary file's path after it is written and flushed, before the rename.
    /// Tests throw from here to stand for a save cut off at the worst moment.
    /// </summary>
    internal Action<string>? BeforeRename { get; set; }

    /// <summary>All keys, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
                return [.. _entries.Keys];
        }
    }

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file gives an empty store.</summary>
    public static PrefStore Open(string path) => Open(path, () => DateTime.Now);

    /// <summary>As <see cref="Open(string)"/>, with the clock that stamps the name of a corrupt file's copy.</summary>
    internal static PrefStore Open(string path, Func<DateTime> now)
    {
        ArgumentNullException.ThrowIfNull(path);
        var store = new PrefStore(Path.GetFullPath(path));
        store.Load(now);
        return store;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
            _entries[key] = new Entry(Kind.Text, value, 0, 0);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            _entries[key] = new Entry(Kind.Int, "", value, 0);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            _entries[key] = new Entry(Kind.Float, "", 0, value);
    }

    /// <summary>The text entry under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;
    }

    /// <summary>The integer entry under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    /// <summary>The floating-point entry under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            _entries.Remove(key);
    }

    /// <summary>Writes every entry to <see cref="FilePath"/>. Returns whether the file now holds them; never throws.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (_fileProtected)
                return Failed($"not saving preferences: \"{FilePath}\" could not be read or moved aside, and saving would overwrite it");

            byte[] bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
                return Failed($"not saving preferences to \"{FilePath}\": {bytes.Length} bytes is more than the limit of {MaxFileBytes}");

            string? temp = null;
            try
            {
                string folder = Path.GetDirectoryName(FilePath)!;
                Directory.CreateDirectory(folder);
                temp = Path.Combine(folder, $"{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Path.GetRandomFileName()}.tmp");
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                BeforeRename?.Invoke(temp);
                File.Move(temp, FilePath, overwrite: true);
                temp = null;
                _saveFailureLogged = false;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
            {
                return Failed($"could not save preferences to \"{FilePath}\": {ex.Message}");
            }
            finally
            {
                if (temp != null)
                {
                    try
                    {
                        File.Delete(temp);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        // Nothing more to do: the real file was never touched.
                    }
                }
            }
        }
    }

    private bool Failed(string message)
    {
        if (!_saveFailureLogged)
        {
            _saveFailureLogged = true;
            Log.Error("prefs: " + message);
        }
        return false;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            WriteKind(w, "text", Kind.Text);
            WriteKind(w, "int", Kind.Int);
            WriteKind(w, "float", Kind.Float);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteKind(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in _entries)
        {
            if (e.Kind != kind)
                continue;
            w.WritePropertyName(key);
            switch (kind)
            {
                case Kind.Text:
                    w.WriteStringValue(e.Text);
                    break;
                case Kind.Int:
                    w.WriteNumberValue(e.Int);
                    break;
                default:
                    if (float.IsFinite(e.Float))
                        w.WriteNumberValue(e.Float);
                    else
                        w.WriteStringValue(e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
        w.WriteEndObject();
    }

    private void Load(Func<DateTime> now)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                MoveAside($"{stream.Length} bytes is more than the limit of {MaxFileBytes}", now, stream);
                return;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A parent that is a file reads as "not a directory": there is no file, nothing to keep.
            if (!File.Exists(FilePath))
                return;
            MoveAside(ex.Message, now, null);
            return;
        }

        string? problem = Parse(bytes);
        if (problem != null)
        {
            _entries.Clear();
            MoveAside(problem, now, null);
        }
    }

    /// <summary>Fills the entries from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
            span = span[3..];
        if (span.IsEmpty)
            return "the file is empty";
        if (!Utf8.IsValid(span))
            return "the file is not valid UTF-8";

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            return "the file is not valid JSON: " + ex.Message;
        }

        using (doc)
        {
            try
            {
                return ReadRoot(doc.RootElement);
            }
            catch (InvalidOperationException ex)
            {
                return "the file holds text that cannot be read: " + ex.Message;
            }
        }
    }

    private string? ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"the file holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (!seen.Add(member.Name))
                return $"\"{member.Name}\" appears twice";
            string? problem = member.Name switch
            {
                "version" => member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int v) && v == FormatVersion
                    ? null
                    : $"\"version\" is {member.Value.GetRawText()}, not {FormatVersion}",
                "text" => ReadKind(member.Value, Kind.Text),
                "int" => ReadKind(member.Value, Kind.Int),
                "float" => ReadKind(member.Value, Kind.Float),
                _ => $"unknown member \"{member.Name}\"",
            };
            if (problem != null)
                return problem;
        }
        return seen.Contains("version") ? null : "\"version\" is missing";
    }

    private string? ReadKind(JsonElement group, Kind kind)
    {
        string name = KindName(kind);
        if (group.ValueKind != JsonValueKind.Object)
            return $"\"{name}\" is not an object";

        foreach (var item in group.EnumerateObject())
        {
            if (_entries.ContainsKey(item.Name))
                return $"the key \"{item.Name}\" appears more than once";
            var v = item.Value;
            Entry? entry = kind switch
            {
                Kind.Text when v.ValueKind == JsonValueKind.String => new Entry(Kind.Text, v.GetString()!, 0, 0),
                Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => new Entry(Kind.Int, "", i, 0),
                Kind.Float when ReadFloat(v) is float f => new Entry(Kind.Float, "", 0, f),
                _ => null,
            };
            if (entry == null)
                return $"the {name} entry \"{item.Name}\" holds {v.GetRawText()}";
            _entries[item.Name] = entry.Value;
        }
        return null;
    }

    private static float? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
            return v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
        if (v.ValueKind == JsonValueKind.String)
        {
            return v.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        }
        return null;
    }

    private static string KindName(Kind kind) => kind switch
    {
        Kind.Text => "text",
        Kind.Int => "int",
        _ => "float",
    };

    /// <summary>
    /// Moves the unreadable file to a timestamped ".corrupt" name beside it and logs one warning.
    /// If it cannot be moved, the store refuses to save over it.
    /// </summary>
    private void MoveAside(string problem, Func<DateTime> now, FileStream? open)
    {
        open?.Dispose();
        string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        Exception? failure = null;
        for (int n = 1; n <= 100; n++)
        {
            string copy = n == 1 ? $"{FilePath}.{stamp}.corrupt" : $"{FilePath}.{stamp}-{n}.corrupt";
            if (File.Exists(copy) || Directory.Exists(copy))
                continue;
            try
            {
                // Without overwrite, a name taken meanwhile fails instead of replacing the older copy.
                File.Move(FilePath, copy, overwrite: false);
                Log.Warn($"prefs: \"{FilePath}\" could not be read ({problem}); moved it to \"{copy}\" and started from defaults");
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = ex;
                if (!File.Exists(copy))
                    break;
            }
        }
        _fileProtected = true;
        Log.Warn($"prefs: \"{FilePath}\" could not be read ({problem}) and could not be moved aside " +
            $"({failure?.Message ?? "every copy name is taken"}); started from defaults and will not save over it");
    }
}
