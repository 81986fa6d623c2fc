using System.Text.Json;
using System.Text;
using SpaceSpinner.Engine.Storage;

namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>A rectangle of the desktop in screen pixels (a monitor, or a window's frame).</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    /// <summary>The area both rectangles cover, or an empty one.</summary>
    public ScreenRect Overlap(ScreenRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(X + Width, other.X + other.Width), y1 = Math.Min(Y + Height, other.Y + other.Height);
        return x1 > x0 && y1 > y0 ? new ScreenRect(x0, y0, x1 - x0, y1 - y0) : default;
    }
}

/// <summary>
/// The window's size, position and full-screen state as the player left them, kept in a small
/// file of its own ("window.json"), apart from the game's preferences. The position and size are
/// those of the window when it is not full screen.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>The least of a window that must lie on one monitor for the player to reach it and drag it.</summary>
    public const int ReachablePixels = 64;

    /// <summary>The smallest and largest window side the file may give (a larger or smaller one is not a window the player left).</summary>
    public const int MinSide = 100, MaxSide = 16384;

    /// <summary>
    /// The smallest window the game asks for: the logical screen is then shown at 3/8 of its size
    /// at least, so its smallest text (34 px) is still about 13 px tall.
    /// </summary>
    public const int MinWindowWidth = 405, MinWindowHeight = 720;

    /// <summary>This placement grown, where it is smaller, to the smallest window that keeps text readable.</summary>
    public WindowPlacement Readable() =>
        Width >= MinWindowWidth && Height >= MinWindowHeight ? this
        : this with { Width = Math.Max(Width, MinWindowWidth), Height = Math.Max(Height, MinWindowHeight) };

    public ScreenRect Frame => new(X, Y, Width, Height);

    /// <summary>The largest window file that is read; a placement takes about a hundred bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The placement from the file at <paramref name="path"/>, or null with a log line when it is
    /// missing (first run) or cannot be read (the defaults then stand). As with the preferences,
    /// only a regular file of at most <see cref="MaxFileBytes"/> is read: a pipe (which would wait
    /// for a writer for ever), a device (a link to /dev/zero reads without end), a folder, a
    /// larger file or one that holds no placement is moved aside to a ".corrupt" name beside it,
    /// so that the next save writes a good one. One the game may not read is left where it is.
    /// </summary>
    public static WindowPlacement? Load(string path)
    {
        switch (OsFiles.KindOf(path))
        {
            case FileKind.Special:
                MoveAside(path, "it is not a regular file but a pipe, socket or device");
                return null;
            case FileKind.Directory:
                MoveAside(path, "it is a folder");
                return null;
        }
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            bytes = ReadAtMost(stream, MaxFileBytes + 1);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Info("window: no remembered placement, the default one is used");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"window: cannot read {path} ({e.Message}); the default placement is used");
            return null;
        }
        if (bytes.Length > MaxFileBytes)
        {
            MoveAside(path, $"it is larger than the limit of {MaxFileBytes} bytes");
            return null;
        }
        string? text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            text = null;
        }
        if (text is not null && Parse(text) is { } placement)
            return placement;
        MoveAside(path, "it holds no window placement");
        return null;
    }

    /// <summary>Up to <paramref name="limit"/> bytes from the stream, whatever length it claims.</summary>
    private static byte[] ReadAtMost(Stream stream, int limit)
    {
        var buffer = new byte[Math.Min(limit, 4096)];
        int filled = 0;
        while (filled < limit)
        {
            if (filled == buffer.Length)
                Array.Resize(ref buffer, Math.Min(limit, buffer.Length * 2));
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
                break;
            filled += read;
        }
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>Renames the bad file (or pipe, link, folder) to "window.json.yyyyMMdd-HHmmss.corrupt" beside it, and says so.</summary>
    private static void MoveAside(string path, string problem)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        Exception? failure = null;
        for (int n = 1; n <= 100; n++)
        {
            string aside = n == 1 ? $"{path}.{stamp}.corrupt" : $"{path}.{stamp}-{n}.corrupt";
            if (Path.Exists(aside) || new FileInfo(aside).LinkTarget is not null)
                continue;
            try
            {
                if (OsFiles.KindOf(path) == FileKind.Directory && new DirectoryInfo(path).LinkTarget is null)
                    Directory.Move(path, aside);
                else
                    File.Move(path, aside, overwrite: false);
                Log.Warn($"window: {path} is not a window placement ({problem}); moved it to {aside}; the default placement is used");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
                break;
            }
        }
        Log.Warn($"window: {path} is not a window placement ({problem}) and could not be moved aside ({failure?.Message ?? "every name is taken"}); the default placement is used");
    }

    /// <summary>The placement written in <paramref name="json"/>, or null when it is not a whole, sensible one.</summary>
    public static WindowPlacement? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !Int(root, "x", out int x) || !Int(root, "y", out int y)
                || !Int(root, "width", out int w) || !Int(root, "height", out int h)
                || !root.TryGetProperty("fullScreen", out var full) || full.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return null;
            if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide)
                return null;
            return new WindowPlacement(x, y, w, h, full.GetBoolean());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("x", X);
            json.WriteNumber("y", Y);
            json.WriteNumber("width", Width);
            json.WriteNumber("height", Height);
            json.WriteBoolean("fullScreen", FullScreen);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// Writes the placement whole or not at all: a new temporary file of its own name
    /// ("window.json.PID.RANDOM.tmp", made exclusively, so never written through a link planted
    /// there), flushed to disk and renamed over the old one. A failure is logged and leaves the old
    /// file as it was.
    /// </summary>
    public void Save(string path, FileCalls? calls = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        string? temp = null;
        try
        {
            Directory.CreateDirectory(folder);
            string fresh = OsFiles.TempPathFor(full);
            OsFiles.WriteNew(fresh, Encoding.UTF8.GetBytes(ToJson()), calls);
            temp = fresh;
            File.Move(temp, full, overwrite: true);
            temp = null;
            OsFiles.SyncFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"window: cannot save the placement to {path} ({e.Message})");
        }
        finally
        {
            if (temp != null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                    // Nothing more to do: the old file, if any, is untouched.
                }
            }
        }
    }

    /// <summary>
    /// Removes what saves of <paramref name="path"/> that were cut off left behind (their writer
    /// gone), and the fixed-name "window.json.tmp" of older builds, a link there included (only the
    /// link goes, never what it names). Called once as the game starts; never throws.
    /// </summary>
    public static void ClearStaleTemps(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int removed = OsFiles.ClearStaleTemps(path);
        string legacy = Path.GetFullPath(path) + ".tmp";
        try
        {
            if (File.Exists(legacy) || new FileInfo(legacy).LinkTarget != null)
            {
                File.Delete(legacy);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left as it is: saves no longer write there.
        }
        if (removed > 0)
            Log.Info($"window: removed {removed} temporary file{(removed == 1 ? "" : "s")} of interrupted saves beside {path}");
    }

    /// <summary>
    /// This placement moved onto the desktop when it would land off every monitor (a monitor
    /// unplugged since, a changed layout): it then goes to the middle of the first monitor,
    /// shrunk to fit it. A window of which enough lies on some monitor stays where it was.
    /// </summary>
    public WindowPlacement OnScreen(IReadOnlyList<ScreenRect> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
            return this;
        int needW = Math.Min(ReachablePixels, Width), needH = Math.Min(ReachablePixels, Height);
        foreach (var m in monitors)
        {
            var seen = Frame.Overlap(m);
            if (seen.Width >= needW && seen.Height >= needH)
                return this;
        }
        var home = monitors[0];
        int w = Math.Min(Width, home.Width), h = Math.Min(Height, home.Height);
        return this with { X = home.X + (home.Width - w) / 2, Y = home.Y + (home.Height - h) / 2, Width = w, Height = h };
    }

    private static bool Int(JsonElement root, string name, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }
}
