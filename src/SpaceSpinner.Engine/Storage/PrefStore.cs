using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;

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
/// <para>Only a regular file is opened: a pipe, socket or device named like the file (opening
/// one may wait for ever) is treated as unreadable, as above.</para>
/// <para><see cref="Save"/> writes a temporary file in the same folder, flushes it to disk,
/// renames it over the file and flushes the folder, so an interrupted save leaves the previous
/// file whole and a finished one survives a power cut. Temporary files left by a save that was
/// cut off (the process killed) are removed when a store is opened. Save never throws: a failure
/// is logged once, and again only after a later save has succeeded.</para>
/// </remarks>
public sealed class PrefStore
{
    /// <summary>Files above this size are refused as corrupt, and a store that would write more is not saved.</summary>
    public const int MaxFileBytes = 1 << 20;

    private const int FormatVersion = 1;

    /// <summary>A temporary file older than this is left over whoever wrote it.</summary>
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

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
    private bool _syncFailureLogged;
    private bool _unsaved;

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

    /// <summary>Raised under the store's lock when a save starts: the entries are those about to be written.</summary>
    public event Action<PrefStore>? Saving;

    /// <summary>Raised under the store's lock when a save has put its entries in the file.</summary>
    public event Action<PrefStore>? Saved;

    /// <summary>Flushes the folder after the rename; tests stand in for the system's call.</summary>
    internal Func<string, bool> SyncFolder { get; set; } = OsFiles.SyncFolder;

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
            Put(key, new Entry(Kind.Text, value, 0, 0));
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            Put(key, new Entry(Kind.Int, "", value, 0));
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            Put(key, new Entry(Kind.Float, "", 0, value));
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
        {
            if (_entries.Remove(key))
                _unsaved = true;
        }
    }

    /// <summary>Whether an entry was set to another value, added or deleted since the file was last read or written.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _unsaved;
        }
    }

    private void Put(string key, Entry entry)
    {
        if (_entries.TryGetValue(key, out var old) && old.Equals(entry))
            return;
        _entries[key] = entry;
        _unsaved = true;
    }

    /// <summary>Writes every entry to <see cref="FilePath"/>. Returns whether the file now holds them; never throws.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (_fileProtected)
                return Failed($"not saving preferences: \"{FilePath}\" could not be read or moved aside, and saving would overwrite it");

            Saving?.Invoke(this);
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
                if (!SyncFolder(folder) && OperatingSystem.IsLinux() && !_syncFailureLogged)
                {
                    _syncFailureLogged = true;
                    Log.Warn($"prefs: could not flush the folder \"{folder}\" to disk; a power cut now may lose this save");
                }
                _saveFailureLogged = false;
                _unsaved = false;
                Saved?.Invoke(this);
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
        ClearStaleTemps();
        if (OsFiles.KindOf(FilePath) == FileKind.Special)
        {
            MoveAside("it is not a regular file but a pipe, socket or device", now, null);
            return;
        }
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

    /// <summary>The temporary files of our saves: "prefs.json.PID.RANDOM.tmp".</summary>
    private bool IsOurTemp(string name, out int pid)
    {
        pid = 0;
        string prefix = Path.GetFileName(FilePath) + ".";
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal))
            return false;
        string[] middle = name[prefix.Length..^".tmp".Length].Split('.');
        return middle.Length == 3
            && int.TryParse(middle[0], NumberStyles.None, CultureInfo.InvariantCulture, out pid)
            && middle[1].Length == 8 && middle[2].Length == 3
            && middle[1].All(char.IsAsciiLetterOrDigit) && middle[2].All(char.IsAsciiLetterOrDigit);
    }

    /// <summary>
    /// Removes the temporary files of saves that were cut off: those whose writer is no longer
    /// running, and any old enough that no save can still be writing it.
    /// </summary>
    private void ClearStaleTemps()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string[] names;
        try
        {
            names = Directory.GetFiles(folder, Path.GetFileName(FilePath) + ".*.tmp");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        int removed = 0;
        foreach (string path in names)
        {
            if (!IsOurTemp(Path.GetFileName(path), out int pid))
                continue;
            try
            {
                bool old = DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > StaleTempAge;
                if (!old && IsRunning(pid))
                    continue;
                File.Delete(path);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
        if (removed > 0)
            Log.Info($"prefs: removed {removed} temporary file{(removed == 1 ? "" : "s")} of interrupted saves in \"{folder}\"");
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Keeps a copy of the file as it is now under a timestamped ".corrupt" name beside it, for a
    /// file that reads but holds values the game cannot take. The file itself stays. Returns the
    /// copy's path, or null when there is no file or no copy could be made.
    /// </summary>
    public string? KeepCopy() => KeepCopy(() => DateTime.Now);

    internal string? KeepCopy(Func<DateTime> now)
    {
        lock (_gate)
        {
            if (OsFiles.KindOf(FilePath) is FileKind.Missing or FileKind.Special or FileKind.Directory || !File.Exists(FilePath))
                return null;
            foreach (string copy in CorruptNames(now))
            {
                if (File.Exists(copy) || Directory.Exists(copy))
                    continue;
                try
                {
                    File.Copy(FilePath, copy, overwrite: false);
                    return copy;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    if (!File.Exists(copy))
                        return null;
                }
            }
            return null;
        }
    }

    /// <summary>"prefs.json.yyyyMMdd-HHmmss.corrupt", then "-2", "-3"... up to a hundred names.</summary>
    private IEnumerable<string> CorruptNames(Func<DateTime> now)
    {
        string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
            yield return n == 1 ? $"{FilePath}.{stamp}.corrupt" : $"{FilePath}.{stamp}-{n}.corrupt";
    }

    /// <summary>
    /// Moves the unreadable file to a timestamped ".corrupt" name beside it and logs one warning.
    /// If it cannot be moved, the store refuses to save over it.
    /// </summary>
    private void MoveAside(string problem, Func<DateTime> now, FileStream? open)
    {
        open?.Dispose();
        Exception? failure = null;
        foreach (string copy in CorruptNames(now))
        {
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
