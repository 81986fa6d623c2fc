using System.Globalization;
using Microsoft.Win32.SafeHandles;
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
/// <para>"version" must be 1; "text", "int" and "float" are the objects of entries. A key is
/// written under one kind only. Floats are written in their shortest round-trip form, so they read
/// back bit for bit; the non-finite values are written as the strings "NaN", "Infinity" and
/// "-Infinity". Keys are written in ordinal order so that the file diffs well.</para>
/// <para>Reading takes what can be read, each entry on its own: a key given twice (in one kind or
/// in two) takes its last value, trailing commas and a byte-order mark are accepted, a number
/// where text is expected is taken as its digits and digits in text where a number is expected
/// as that number. An entry whose value is of no use (a fraction for an integer, an object, a
/// member we do not know) is left out with one warning, and a copy of the file as it was is kept
/// as "prefs.json.yyyyMMdd-HHmmss.corrupt" before a save writes over it.</para>
/// <para>A file that is no such object at all (not JSON, another or no "version"), is not valid
/// UTF-8, or is larger than <see cref="MaxFileBytes"/> (as it is or as it would be written back)
/// is moved aside to that name and the store starts empty; it is never overwritten without that
/// copy. A file the game may not read (its permissions) is no corrupt file: it is left as it is,
/// the store starts empty and does not save, and <see cref="SaveProblem"/> says why.</para>
/// <para>Only a regular file is opened: a pipe, socket or device named like the file (opening
/// one may wait for ever) is treated as unreadable, as above. A file that is a symbolic link is
/// read through it, and saved through it: the file the link names is replaced and the link stays.</para>
/// <para><see cref="Save"/> writes a new temporary file in the same folder, flushes it to disk
/// (checking the flush and the close), renames it over the file and flushes the folder, so an
/// interrupted or failed save leaves the previous file whole and a finished one survives a power
/// cut. Temporary files left by a save that was cut off (the process killed) are removed when a
/// store is opened. Save never throws: a failure is logged once, and again only after a later
/// save has succeeded; <see cref="SaveProblem"/> holds its reason for the player.</para>
/// </remarks>
public sealed class PrefStore
{
    /// <summary>
    /// Files above this size are refused as corrupt, and a store that would write more is not
    /// saved. A file whose entries would take more once written back is refused on loading as well,
    /// so that every file that loads can be saved again.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    private const int FormatVersion = 1;

    // System error numbers (Linux) that say why a save cannot happen.
    private const int EPERM = 1, EWOULDBLOCK = 11, EACCES = 13, ENOTDIR = 20, EISDIR = 21, ENOSPC = 28, EROFS = 30, EDQUOT = 122;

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

    // Set when an unreadable file could not be moved aside, or may not be read at all: saving
    // would destroy it, so we don't.
    private bool _fileProtected;
    private string? _saveProblem;

    private PrefStore(string path, FileCalls calls)
    {
        FilePath = path;
        Calls = calls;
    }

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

    /// <summary>The system calls that read the file and write the temporary file; tests fail one of them.</summary>
    internal FileCalls Calls { get; set; }

    /// <summary>
    /// Why the game's progress cannot be saved, in a few words for the player ("the disk is
    /// full"); null while saving works (or has not been tried). Set by a failed <see cref="Save"/>
    /// or <see cref="CheckCanSave"/>, or when the file may not be read; cleared by a save that works.
    /// </summary>
    public string? SaveProblem
    {
        get
        {
            lock (_gate)
                return _saveProblem;
        }
    }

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
    internal static PrefStore Open(string path, Func<DateTime> now) => Open(path, now, FileCalls.System);

    /// <summary>As <see cref="Open(string)"/>, reading and writing through <paramref name="calls"/>.</summary>
    internal static PrefStore Open(string path, Func<DateTime> now, FileCalls calls)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(calls);
        var store = new PrefStore(Path.GetFullPath(path), calls);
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
                return Failed($"not saving preferences: \"{FilePath}\" could not be read or moved aside, and saving would overwrite it", _saveProblem ?? "prefs.json could not be read");

            Saving?.Invoke(this);
            byte[] bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
                return Failed($"not saving preferences to \"{FilePath}\": {bytes.Length} bytes is more than the limit of {MaxFileBytes}", "the settings have grown too large");

            string? temp = null;
            try
            {
                // Through a link to the file it names, so that the link stays a link.
                string target = OsFiles.FinalTarget(FilePath);
                string folder = Path.GetDirectoryName(target)!;
                Directory.CreateDirectory(folder);
                if (Directory.Exists(target))
                    return Failed($"could not save preferences to \"{FilePath}\": it is a folder", "prefs.json is a folder");
                string fresh = OsFiles.TempPathFor(target);
                OsFiles.WriteNew(fresh, bytes, Calls);
                temp = fresh;
                BeforeRename?.Invoke(temp);
                File.Move(temp, target, overwrite: true);
                temp = null;
                if (!SyncFolder(folder) && OperatingSystem.IsLinux() && !_syncFailureLogged)
                {
                    _syncFailureLogged = true;
                    Log.Warn($"prefs: could not flush the folder \"{folder}\" to disk; a power cut now may lose this save");
                }
                _saveFailureLogged = false;
                _saveProblem = null;
                _unsaved = false;
                Saved?.Invoke(this);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
            {
                return Failed($"could not save preferences to \"{FilePath}\": {ex.Message}", Why(ex, FilePath));
            }
            finally
            {
                RemoveTemp(temp);
            }
        }
    }

    /// <summary>
    /// Tries whether a save could happen now, without touching the file: makes a new temporary
    /// file beside it with what a save would write, and removes it. Returns whether that worked;
    /// when not, the failure is logged as a failed save is and <see cref="SaveProblem"/> says why.
    /// Never throws.
    /// </summary>
    public bool CheckCanSave()
    {
        lock (_gate)
        {
            if (_fileProtected)
                return Failed($"not saving preferences: \"{FilePath}\" could not be read or moved aside, and saving would overwrite it", _saveProblem ?? "prefs.json could not be read");
            byte[] bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
                return Failed($"not saving preferences to \"{FilePath}\": {bytes.Length} bytes is more than the limit of {MaxFileBytes}", "the settings have grown too large");
            string? temp = null;
            try
            {
                string target = OsFiles.FinalTarget(FilePath);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                if (Directory.Exists(target))
                    return Failed($"could not save preferences to \"{FilePath}\": it is a folder", "prefs.json is a folder");
                string fresh = OsFiles.TempPathFor(target);
                SafeFileHandle file = Calls.CreateNew(fresh);
                temp = fresh;
                try
                {
                    Calls.Write(file, bytes);
                }
                finally
                {
                    file.Dispose();
                }
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                return Failed($"could not save preferences to \"{FilePath}\": {ex.Message}", Why(ex, FilePath));
            }
            finally
            {
                RemoveTemp(temp);
            }
        }
    }

    private static void RemoveTemp(string? temp)
    {
        if (temp == null)
            return;
        try
        {
            File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the real file was never touched.
        }
    }

    /// <summary>What stopped a save of <paramref name="file"/>, in the player's words.</summary>
    private static string Why(Exception ex, string file) => ex switch
    {
        IOException when FileAbove(file) => "a file blocks the settings folder",
        UnauthorizedAccessException => "the game may not write there",
        IOException { HResult: EROFS } => "the settings folder is read-only",
        IOException { HResult: ENOSPC or EDQUOT } => "the disk is full",
        IOException { HResult: ENOTDIR } => "a file blocks the settings folder",
        IOException { HResult: EISDIR } => "prefs.json is a folder",
        IOException { HResult: EACCES or EPERM } => "the game may not write there",
        _ => "the disk reported an error",
    };

    /// <summary>Whether a file (not a folder) stands where one of the folders above <paramref name="path"/> should be.</summary>
    private static bool FileAbove(string path)
    {
        for (string? folder = Path.GetDirectoryName(path); !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder))
                return true;
        }
        return false;
    }

    private bool Failed(string message, string why)
    {
        _saveProblem = why;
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
        ClearStaleTemps(FilePath);
        string target = OsFiles.FinalTarget(FilePath);
        if (target != FilePath)
            ClearStaleTemps(target);
        switch (OsFiles.KindOf(FilePath))
        {
            case FileKind.Special:
                MoveAside("it is not a regular file but a pipe, socket or device", now, null);
                return;
            case FileKind.Directory:
                // Nothing to read, and nothing to move aside: saves will say that they cannot happen.
                return;
        }
        byte[] bytes;
        try
        {
            using var stream = Calls.OpenRead(FilePath);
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
        catch (UnauthorizedAccessException ex) when (!Directory.Exists(FilePath))
        {
            // Left owned by another user, or its folder closed to us: the file is not corrupt, and
            // saving over it (or beside it) would lose what it holds. It stays as it is.
            _fileProtected = true;
            _saveFailureLogged = true;
            _saveProblem = "prefs.json may not be read";
            Log.Error($"prefs: \"{FilePath}\" may not be read ({ex.Message}); playing from defaults without saving, and the file is left as it is");
            return;
        }
        catch (IOException ex) when (OperatingSystem.IsLinux() && ex.HResult == EWOULDBLOCK)
        {
            // Another program holds it locked: in use, not corrupt. It stays as it is.
            _fileProtected = true;
            _saveFailureLogged = true;
            _saveProblem = "another program holds prefs.json";
            Log.Error($"prefs: \"{FilePath}\" is locked by another program ({ex.Message}); playing from defaults without saving, and the file is left as it is");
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

        var dropped = new List<string>();
        string? problem = Parse(bytes, dropped);
        if (problem == null && Serialize().Length is int written && written > MaxFileBytes)
            problem = $"its entries would take {written} bytes when written back, more than the limit of {MaxFileBytes}";
        if (problem != null)
        {
            _entries.Clear();
            MoveAside(problem, now, null);
            return;
        }
        if (dropped.Count > 0)
        {
            string? copy = KeepCopy(now);
            Log.Warn($"prefs: \"{FilePath}\" holds what cannot be used ({string.Join("; ", dropped)}); the rest is read, " +
                (copy != null ? $"and the file as it was is kept as \"{copy}\"" : "and no copy of the file could be kept"));
        }
    }

    private void ClearStaleTemps(string file)
    {
        int removed = OsFiles.ClearStaleTemps(file);
        if (removed > 0)
            Log.Info($"prefs: removed {removed} temporary file{(removed == 1 ? "" : "s")} of interrupted saves in \"{Path.GetDirectoryName(file)}\"");
    }

    /// <summary>
    /// Fills the entries from the file's bytes; returns what makes the whole file unreadable, or
    /// null. What is left out entry by entry is added to <paramref name="dropped"/>.
    /// </summary>
    private string? Parse(byte[] bytes, List<string> dropped)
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
            doc = JsonDocument.Parse(span.ToArray(), new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            return "the file is not valid JSON: " + ex.Message;
        }

        using (doc)
            return ReadRoot(doc.RootElement, dropped);
    }

    private string? ReadRoot(JsonElement root, List<string> dropped)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return $"the file holds a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object";

        // The version says what the rest is: the last one given counts, as for every member.
        JsonElement? version = null;
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name == "version")
                version = member.Value;
        }
        if (version is not { } v)
            return "\"version\" is missing";
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int number) || number != FormatVersion)
            return $"\"version\" is {v.GetRawText()}, not {FormatVersion}";

        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "version":
                    break;
                case "text":
                    ReadKind(member.Value, Kind.Text, dropped);
                    break;
                case "int":
                    ReadKind(member.Value, Kind.Int, dropped);
                    break;
                case "float":
                    ReadKind(member.Value, Kind.Float, dropped);
                    break;
                default:
                    dropped.Add($"an unknown member \"{member.Name}\"");
                    break;
            }
        }
        return null;
    }

    private void ReadKind(JsonElement group, Kind kind, List<string> dropped)
    {
        string name = KindName(kind);
        if (group.ValueKind != JsonValueKind.Object)
        {
            dropped.Add($"\"{name}\" is {group.GetRawText()}, not an object");
            return;
        }

        foreach (var item in group.EnumerateObject())
        {
            string key;
            try
            {
                key = item.Name;
            }
            catch (InvalidOperationException)
            {
                dropped.Add($"a {name} key that is not valid text");
                continue;
            }
            // A key given twice (in one kind or two) takes its last value; the earlier one is kept only in the copy.
            if (_entries.ContainsKey(key))
                dropped.Add($"an earlier value of \"{key}\"");
            if (ReadEntry(item.Value, kind) is { } entry)
            {
                _entries[key] = entry;
            }
            else
            {
                _entries.Remove(key);
                dropped.Add($"the {name} entry \"{key}\" holds {Shorten(item.Value.GetRawText())}");
            }
        }
    }

    /// <summary>The entry of the kind that <paramref name="v"/> gives, or null when it is of no use for that kind.</summary>
    private static Entry? ReadEntry(JsonElement v, Kind kind)
    {
        try
        {
            return kind switch
            {
                Kind.Text when v.ValueKind == JsonValueKind.String => new Entry(Kind.Text, v.GetString()!, 0, 0),
                // A number where text belongs: the integer wrapper's own entries are digits in text.
                Kind.Text when v.ValueKind == JsonValueKind.Number => new Entry(Kind.Text, v.GetRawText(), 0, 0),
                Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) => new Entry(Kind.Int, "", i, 0),
                Kind.Int when v.ValueKind == JsonValueKind.String
                    && int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int j) => new Entry(Kind.Int, "", j, 0),
                Kind.Float when ReadFloat(v) is float f => new Entry(Kind.Float, "", 0, f),
                _ => null,
            };
        }
        catch (InvalidOperationException)
        {
            // Text that is not valid Unicode (a lone surrogate).
            return null;
        }
    }

    private static string Shorten(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";

    private static float? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
            return v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
        if (v.ValueKind == JsonValueKind.String)
        {
            string? text = v.GetString();
            return text switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float g) && float.IsFinite(g) ? g : null,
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

    /// <summary>"prefs.json.yyyyMMdd-HHmmss.corrupt", then "-2", "-3"... up to a hundred names, beside <paramref name="file"/> (by default the store's file).</summary>
    private IEnumerable<string> CorruptNames(Func<DateTime> now, string? file = null)
    {
        file ??= FilePath;
        string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n <= 100; n++)
            yield return n == 1 ? $"{file}.{stamp}.corrupt" : $"{file}.{stamp}-{n}.corrupt";
    }

    /// <summary>
    /// Moves the unreadable file to a timestamped ".corrupt" name beside it and logs one warning.
    /// If it cannot be moved, the store refuses to save over it.
    /// </summary>
    private void MoveAside(string problem, Func<DateTime> now, FileStream? open)
    {
        open?.Dispose();
        Exception? failure = null;
        // Through a link, the file it names is moved, beside itself, and the link stays for the next save.
        string subject = OsFiles.FinalTarget(FilePath);
        foreach (string copy in CorruptNames(now, subject))
        {
            if (File.Exists(copy) || Directory.Exists(copy))
                continue;
            try
            {
                // Without overwrite, a name taken meanwhile fails instead of replacing the older copy.
                File.Move(subject, copy, overwrite: false);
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
