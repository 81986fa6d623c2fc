/*
 * Starts a private X server and the built game on it, drives one round with synthetic clicks and
 * swipes, and prints a table of flash shares for each stretch of that round. The main thread plays
 * and sets the recorder's phase. Meanwhile one recorder thread grabs pictures and tags them with
 * the phase, and a second one feeds them to the flash counter tick by tick. Progress in the game
 * is known from its log lines, so the round depends on the texts waited for here. Results are read
 * after the recorder has been stopped, which joins both threads.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace SpaceSpinner.FlashMeter;

/// <summary>
/// Plays one hard round of the built game in a window on a private X server (Xvfb) and measures
/// its flashes from the window's pictures, taken 60 times a second: ten firm swipes, the coast at
/// top speed, the brake when the time is up, and the rest after the round. Every field of
/// 341 × 256 logical pixels (scaled as the window shows the 1080 × 1920 screen) is looked at, and
/// the largest share of one flashing more than three times a second is reported for each stretch
/// (see <see cref="FlashCounter"/>).
/// Usage: dotnet run -c Release --project tools/SpaceSpinner.FlashMeter -- [--window default|full]
///        [--reduce-motion] [--game path/to/SpaceSpinner.Desktop.dll] [--shots folder]
/// </summary>
public static class Program
{
    /// <summary>
    /// The game's screen in its own units. Points in these units have their origin at the bottom
    /// left, so ToWindow flips y for the X server.
    /// </summary>
    private static readonly Vector2 Logical = new(1080, 1920);
    private static readonly Vector2 NewGameButton = new(540, 900);

    /// <summary>Swipes that push counter-clockwise, 800 px each (logical pixels, origin bottom-left).</summary>
    private static readonly (Vector2 From, Vector2 To)[] Swipes =
    [
        (new(950, 1250), new(150, 1250)),
        (new(130, 600), new(930, 600)),
        (new(950, 1150), new(150, 1150)),
        (new(130, 700), new(930, 700)),
    ];

    /// <summary>
    /// The index is the recorder's Phase and the place in its Results, so names, phase numbers and
    /// result slots have to stay in the same order and number.
    /// </summary>
    private static readonly string[] Phases = ["pushes", "top speed", "brake", "rest"];

    public static int Main(string[] args)
    {
        string window = Arg(args, "--window") ?? "default";
        bool reduced = args.Contains("--reduce-motion");
        string root = RepoRoot();
        // The game is looked for in the same build configuration as this tool, read from the
        // folder the tool runs in.
        string config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        string game = Arg(args, "--game") ?? Path.Combine(root, "src/SpaceSpinner.Desktop/bin", config, "net10.0/SpaceSpinner.Desktop.dll");
        string? shots = Arg(args, "--shots");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"not built: {game}");
            return 1;
        }
        if (shots is not null)
            Directory.CreateDirectory(shots);

        // Holds the game's configuration, state and runtime folders for this run. Measure ends the
        // game and the X server before it returns, so the folder is deleted after its users are
        // gone.
        string temp = Directory.CreateTempSubdirectory("ss-flash-").FullName;
        try
        {
            return Measure(game, window, reduced, temp, shots);
        }
        finally
        {
            try
            {
                Directory.Delete(temp, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string? Arg(string[] args, string name)
    {
        // An option that stands last, with nothing after it, counts as not given: "--shots" alone
        // yields null.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Measure(string dll, string windowKind, bool reduced, string temp, string? shots)
    {
        bool full = windowKind == "full";
        var (sw, sh) = full ? (1920, 1080) : (1280, 1024);
        // Disposal runs in reverse order of declaration: the recorder stops first, then the game
        // ends, then the X server they both use.
        using var x = Xvfb.Start(sw, sh);
        string cfg = Path.Combine(temp, "config"), state = Path.Combine(temp, "state"), run = Path.Combine(temp, "run");
        foreach (var d in new[] { cfg, state, run })
            Directory.CreateDirectory(d);
        // The XDG runtime directory is required to be accessible to its owner alone, mode 0700.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The preference has to be on disk before the game starts. It goes into the private
        // configuration folder, so the user's own settings are left alone.
        if (reduced)
        {
            Directory.CreateDirectory(Path.Combine(cfg, "space-spinner"));
            File.WriteAllText(Path.Combine(cfg, "space-spinner", "prefs.json"), """{"version":1,"int":{"ReduceMotion":1}}""");
        }
        // A null value removes the variable from the inherited environment. Without
        // WAYLAND_DISPLAY the window can't go to the user's own Wayland session, where the
        // recorder would not find it.
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = x.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_CONFIG_HOME"] = cfg,
            ["XDG_STATE_HOME"] = state,
            ["XDG_RUNTIME_DIR"] = run,
            ["PULSE_SERVER"] = null,
            ["MESA_SHADER_CACHE_DISABLE"] = "true",
        };
        using var g = GameProcess.Start(dll, env);
        g.WaitFor("Menu State</color> OnActive", TimeSpan.FromSeconds(90));
        ulong id = g.FindWindow(x.Display);
        var tools = new XTool(x.Display, id);
        if (full)
        {
            tools.Run("windowfocus", "--sync", id.ToString(CultureInfo.InvariantCulture));
            tools.Run("key", "--window", id.ToString(CultureInfo.InvariantCulture), "F11");
            var until = Stopwatch.StartNew();
            // Polls for up to 5 s, because the window changes size some time after the key has
            // been sent.
            while (tools.Size() != (sw, sh) && until.Elapsed < TimeSpan.FromSeconds(5))
                Thread.Sleep(100);
            // Without a window manager the full-screen key may leave the window as it was: then the
            // window is made as large as the screen.
            if (tools.Size() != (sw, sh))
            {
                tools.Run("windowmove", id.ToString(CultureInfo.InvariantCulture), "0", "0");
                tools.Run("windowsize", id.ToString(CultureInfo.InvariantCulture), sw.ToString(CultureInfo.InvariantCulture), sh.ToString(CultureInfo.InvariantCulture));
                until.Restart();
                while (tools.Size() != (sw, sh) && until.Elapsed < TimeSpan.FromSeconds(10))
                    Thread.Sleep(100);
            }
        }
        Thread.Sleep(1500);
        var (ww, wh) = tools.Size();
        // The smaller ratio makes the whole logical screen fit, and the rest is split into equal
        // bars. In a 1920 × 1080 window the scale is min(1.778, 0.5625) = 0.5625, so the picture
        // is 608 × 1080 at 656,0 and a field is 192 × 144 pixels.
        float scale = MathF.Min(ww / Logical.X, wh / Logical.Y);
        int cw = (int)MathF.Round(Logical.X * scale), ch = (int)MathF.Round(Logical.Y * scale);
        int cx = (ww - cw) / 2, cy = (wh - ch) / 2;
        int fw = (int)MathF.Round(341 * scale), fh = (int)MathF.Round(256 * scale);
        Console.WriteLine($"game {dll}");
        Console.WriteLine($"window {ww}x{wh} ({windowKind}), picture {cw}x{ch} at {cx},{cy}, field {fw}x{fh} px, reduce motion {(reduced ? "on" : "off")}");

        tools.Click(NewGameButton, ww, wh);
        g.WaitFor("Gameplay State</color> OnActive", TimeSpan.FromSeconds(30));

        // Takes "from:to" in seconds and turns it into ticks, so "2:3.5" means ticks 120 up to but
        // not including 210. Without the option, or without exactly two parts, the range is -1 to
        // -1, which no tick falls into. Frames are written only if --shots names a folder too.
        var dump = Arg(Environment.GetCommandLineArgs(), "--dump-seconds") is { } ds
            ? ds.Split(':') is [var a, var b] ? ((long)(double.Parse(a, CultureInfo.InvariantCulture) * 60), (long)(double.Parse(b, CultureInfo.InvariantCulture) * 60)) : (-1, -1)
            : (-1L, -1L);
        using var recorder = new Recorder(x.Display, id, cx, cy, cw, ch, fw, fh) { Dump = dump, DumpFolder = shots };
        // Recording begins once the gameplay state is logged, so the menu and the change to the
        // round stay out of the first stretch. The reported times count from about here.
        recorder.Start();
        var clock = Stopwatch.StartNew();
        double firstPush = -1;
        // The four swipes repeat in turn, so the ten pushes run twice through the list and then
        // take its first two again.
        for (int i = 0; i < 10; i++)
        {
            var (from, to) = Swipes[i % Swipes.Length];
            tools.Swipe(from, to, ww, wh);
            // Taken after the first swipe has returned, which is after the button's release, since
            // Swipe waits for xdotool to finish.
            if (firstPush < 0)
                firstPush = clock.Elapsed.TotalSeconds;
            if (shots is not null && i == 6)
                tools.Picture(Path.Combine(shots, $"{windowKind}-{(reduced ? "calm" : "full-motion")}-pushing.png"));
        }
        recorder.Phase = 1;
        // The stretch at top speed ends 10.2 s after the first push, not after the last one, so
        // slower swipes shorten it.
        while (clock.Elapsed.TotalSeconds < firstPush + 10.2)
            Thread.Sleep(10);
        recorder.Phase = 2;
        double braked = clock.Elapsed.TotalSeconds;
        var pictures = new List<(double At, string Name)> { (1.0, "brake-1s"), (3.0, "brake-3s"), (6.0, "brake-6s") };
        bool over = false;
        // Ends at the game-over log line, or after 40 s without one. Either way the rest is
        // measured next.
        while (!over && clock.Elapsed.TotalSeconds < braked + 40)
        {
            over = g.Saw("Game Over State</color> OnActive");
            double since = clock.Elapsed.TotalSeconds - braked;
            // The list is in order of time and its head is removed once taken. If the round ends
            // early, the later pictures are not made.
            if (shots is not null && pictures.Count > 0 && since >= pictures[0].At)
            {
                tools.Picture(Path.Combine(shots, $"{windowKind}-{(reduced ? "calm" : "full-motion")}-{pictures[0].Name}.png"));
                pictures.RemoveAt(0);
            }
            Thread.Sleep(10);
        }
        recorder.Phase = 3;
        double rested = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < rested + 2.5)
            Thread.Sleep(10);
        // Has to come before the results are read: the counting thread may still be working
        // through queued pictures, and Ticks is set only when it ends.
        recorder.Stop();
        if (shots is not null)
            recorder.SaveWorst(shots, $"{windowKind}-{(reduced ? "calm" : "full-motion")}", Phases);

        // The frame rate is the number of changed pictures over the recorded time: 1500 new
        // pictures in 1800 ticks, which are 30 s, give 50 frames a second.
        Console.WriteLine($"recorded {recorder.Ticks} ticks at 60 Hz over {recorder.Ticks / 60.0:0.0} s; {recorder.Grabs} pictures taken, {recorder.NewPictures} of them new (the game drew {recorder.NewPictures / (recorder.Ticks / 60.0):0} frames a second)");
        Console.WriteLine();
        Console.WriteLine("| stretch | seconds | worst field, general flashes | at | worst field, red flashes | at | general, by whole pairs (8+ changes) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        for (int p = 0; p < Phases.Length; p++)
        {
            var r = recorder.Results[p];
            Console.WriteLine($"| {Phases[p]} | {r.Ticks / 60.0:0.0} | {r.General * 100:0.0} % | {r.GeneralAt:0.00} s | {r.Red * 100:0.0} % | {r.RedAt:0.00} s | {r.Pairs * 100:0.0} % |");
        }
        // Takes the larger of the general and red shares over the stretches. The share by whole
        // pairs appears in the table only.
        float worst = recorder.Results.Max(r => MathF.Max(r.General, r.Red));
        Console.WriteLine();
        Console.WriteLine($"worst share of a field flashing more than 3 times a second: {worst * 100:0.0} % (goal: at most 25 %)");
        // Zero means that the measurement was made. The share is printed to be judged by the
        // reader and does not change the exit code.
        return 0;
    }

    private static string RepoRoot()
    {
        // Walks up from the tool's own folder to the first one holding the solution file, so the
        // tool can be started from anywhere. The working directory is used if none is found.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SpaceSpinner.slnx")))
                return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>A logical point (origin bottom-left) to window pixels, by the game's letterbox.</summary>
    internal static (int X, int Y) ToWindow(Vector2 p, int w, int h)
    {
        // Has to match the picture rectangle worked out in Measure. For the point 540,900 in a
        // 1920 × 1080 window, s is 0.5625 and ox 656.25, so x is 656.25 + 303.75 = 960 and y is
        // 1020 × 0.5625 = 573.75, rounded to 574.
        float s = MathF.Min(w / Logical.X, h / Logical.Y);
        float ox = (w - Logical.X * s) / 2, oy = (h - Logical.Y * s) / 2;
        return ((int)MathF.Round(ox + p.X * s), (int)MathF.Round(oy + (Logical.Y - p.Y) * s));
    }
}

/// <summary>The worst of one stretch of the round.</summary>
internal sealed class StretchResult
{
    /// <summary>
    /// Counts ticks of 1/60 s, including those filled with a repeated picture, so Ticks / 60 is the
    /// stretch's length in seconds.
    /// </summary>
    public int Ticks;
    /// <summary>The picture at the worst moment, its flashing pixels marked.</summary>
    public byte[]? Worst;
    /// <summary>
    /// Shares run as fractions and are multiplied by 100 for the table. The times beside them are
    /// seconds since recording began, not since the stretch began.
    /// </summary>
    public float General;
    public double GeneralAt;
    public float Red;
    public double RedAt;
    public float Pairs;
}

/// <summary>Takes the window's picture at every 1/60 s on a thread of its own and feeds the flash counter on another.</summary>
internal sealed class Recorder : IDisposable
{
    private readonly string _display;
    private readonly ulong _window;
    private readonly int _x, _y, _w, _h;
    private readonly FlashCounter _counter;
    /// <summary>
    /// Holds 5 s of pictures. When it is full, Add blocks the grabbing thread, and the ticks lost
    /// meanwhile are filled with the previous picture. At 608 × 1080 pixels a full queue takes
    /// about 790 MB.
    /// </summary>
    private readonly BlockingCollection<(long Tick, int Phase, byte[] Pixels, int Stride)> _queue = new(boundedCapacity: 300);
    private Thread? _grabber;
    private Thread? _worker;
    private volatile bool _stop;

    public Recorder(string display, ulong window, int x, int y, int w, int h, int fieldW, int fieldH)
    {
        _display = display;
        _window = window;
        (_x, _y, _w, _h) = (x, y, w, h);
        _counter = new FlashCounter(w, h, fieldW, fieldH);
    }

    /// <summary>
    /// Set by the main thread and read as each picture is queued. The value travels with the
    /// picture, so a counter that lags behind still books it under the right stretch.
    /// </summary>
    public volatile int Phase;

    /// <summary>Ticks whose pictures are written as they are into <see cref="DumpFolder"/> (to look at a stretch frame by frame).</summary>
    public (long From, long To) Dump { get; init; } = (-1, -1);

    public string? DumpFolder { get; init; }

    public StretchResult[] Results { get; } = [new(), new(), new(), new()];

    public long Ticks { get; private set; }

    public int Grabs { get; private set; }

    public int NewPictures { get; private set; }

    public void Start()
    {
        _grabber = new Thread(Grab) { IsBackground = true, Name = "grab" };
        _worker = new Thread(Work) { IsBackground = true, Name = "count" };
        _worker.Start();
        _grabber.Start();
    }

    /// <summary>
    /// The flag ends the grabbing loop, which closes the queue, and the worker then finishes what
    /// is left in it. The wait therefore lasts until each queued picture has been counted.
    /// </summary>
    public void Stop()
    {
        _stop = true;
        _grabber?.Join();
        _worker?.Join();
    }

    private void Grab()
    {
        // The grabbing thread opens and closes a display connection of its own, so no Xlib
        // connection is shared between threads.
        nint display = X11.XOpenDisplay(_display);
        if (display == 0)
            throw new InvalidOperationException("cannot open " + _display);
        var clock = Stopwatch.StartNew();
        long tick = 0;
        try
        {
            while (!_stop)
            {
                // Due times are reckoned from the start rather than from the last picture, so
                // delays do not add up. Sleeping is too coarse for 1/60 s, hence the last 2 ms are
                // spent spinning.
                double due = tick / 60.0;
                while (clock.Elapsed.TotalSeconds < due - 0.002)
                    Thread.Sleep(1);
                while (clock.Elapsed.TotalSeconds < due)
                    Thread.SpinWait(50);
                var (pixels, stride) = X11.Grab(display, _window, _x, _y, _w, _h);
                Grabs++;
                _queue.Add((tick, Phase, pixels, stride));
                // A picture that took longer than a tick stands for the ticks it missed.
                tick = Math.Max(tick + 1, (long)Math.Floor(clock.Elapsed.TotalSeconds * 60) + 1);
            }
        }
        finally
        {
            // Lets the worker's loop end once the queue is empty. Without it, Stop would wait on
            // the worker forever.
            _queue.CompleteAdding();
            X11.XCloseDisplay(display);
        }
    }

    private void Work()
    {
        byte[]? last = null;
        int lastStride = 0;
        long next = 0;
        foreach (var (tick, phase, pixels, stride) in _queue.GetConsumingEnumerable())
        {
            // Counts only pictures that differ in some byte from the one before. The first has
            // nothing to be compared with and is not counted.
            if (last is not null && !pixels.AsSpan().SequenceEqual(last))
                NewPictures++;
            // Fills the ticks between two pictures with the earlier one. If tick 10 is followed by
            // tick 13, ticks 11 and 12 repeat picture 10 but are booked under the phase of picture
            // 13.
            for (; next < tick && last is not null; next++)
                Count(phase, next, last, lastStride);
            Count(phase, tick, pixels, stride);
            next = tick + 1;
            last = pixels;
            lastStride = stride;
        }
        // Ticks start at 0, so one past the last tick is their number.
        Ticks = next;
    }

    private void Count(int phase, long tick, byte[] pixels, int stride)
    {
        if (DumpFolder is not null && tick >= Dump.From && tick < Dump.To)
        {
            var rgb = new byte[_w * _h * 3];
            for (int y = 0, n = 0; y < _h; y++)
                for (int x = 0; x < _w; x++, n++)
                {
                    // Rows are found by stride, which may be larger than four bytes times the
                    // width. The source is blue first and PPM wants red first, so the bytes are
                    // swapped.
                    int s = y * stride + x * 4;
                    (rgb[n * 3], rgb[n * 3 + 1], rgb[n * 3 + 2]) = (pixels[s + 2], pixels[s + 1], pixels[s]);
                }
            using var f = File.Create(Path.Combine(DumpFolder, $"frame-{tick:00000}.ppm"));
            f.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{_w} {_h}\n255\n"));
            f.Write(rgb);
        }
        // One call for each tick, in order and with repeats included, keeps the counter's input at
        // an even 60 pictures a second. The same counter runs on across the stretches.
        var (general, red, pairs) = _counter.Feed(pixels, stride);
        var r = Results[phase];
        r.Ticks++;
        r.Pairs = MathF.Max(r.Pairs, pairs);
        // Only a strictly larger share replaces the worst, so the earliest of equal moments is
        // kept, and a stretch with a share of zero keeps no picture.
        if (general > r.General)
        {
            (r.General, r.GeneralAt) = (general, tick / 60.0);
            // Marked reads the counter's flags as they stand after this Feed, so it has to run
            // before the next tick is fed.
            r.Worst = Marked(pixels, stride);
        }
        if (red > r.Red)
            (r.Red, r.RedAt) = (red, tick / 60.0);
    }

    /// <summary>The picture as RGB, pixels that flash too often in magenta.</summary>
    private byte[] Marked(byte[] pixels, int stride)
    {
        var flagged = _counter.Flagged;
        var rgb = new byte[_w * _h * 3];
        for (int y = 0, n = 0; y < _h; y++)
            for (int x = 0; x < _w; x++, n++)
            {
                int s = y * stride + x * 4;
                bool f = flagged[n] != 0;
                rgb[n * 3] = f ? (byte)255 : pixels[s + 2];
                rgb[n * 3 + 1] = f ? (byte)0 : pixels[s + 1];
                rgb[n * 3 + 2] = f ? (byte)255 : pixels[s];
            }
        return rgb;
    }

    /// <summary>Writes the worst moment of each stretch as a picture (PPM) into <paramref name="folder"/>.</summary>
    public void SaveWorst(string folder, string prefix, IReadOnlyList<string> names)
    {
        for (int p = 0; p < Results.Length; p++)
        {
            // Stretches without any general flash have no picture and are skipped. Red flashes
            // alone do not store one.
            if (Results[p].Worst is not { } rgb)
                continue;
            string path = Path.Combine(folder, $"{prefix}-worst-{names[p].Replace(' ', '-')}.ppm");
            using var f = File.Create(path);
            f.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{_w} {_h}\n255\n"));
            f.Write(rgb);
        }
    }

    public void Dispose()
    {
        // The threads have to be joined before the queue is disposed, since both use it. This also
        // covers leaving Measure through an exception.
        if (!_stop)
            Stop();
        _queue.Dispose();
    }
}

/// <summary>The few libX11 calls the meter makes itself: a window's pixels.</summary>
internal static class X11
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;

    [DllImport(Lib)]
    public static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport(Lib)]
    public static extern int XCloseDisplay(nint display);

    [DllImport(Lib)]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [DllImport(Lib)]
    private static extern int XFree(nint data);

    /// <summary>A rectangle of the window as 32-bit pixels, blue first, and the bytes per row.</summary>
    public static (byte[] Pixels, int Stride) Grab(nint display, ulong window, int x, int y, int w, int h)
    {
        // The mask of all ones asks for every colour plane, and ZPixmap delivers whole pixels one
        // after another rather than separate planes.
        nint image = XGetImage(display, (nuint)window, x, y, (uint)w, (uint)h, nuint.MaxValue, ZPixmap);
        if (image == 0)
            throw new InvalidOperationException("the window's picture could not be read");
        try
        {
            // XImage (64-bit): width, height, xoffset, format, data*, byte_order, bitmap_unit,
            // bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel, ...
            int stride = Marshal.ReadInt32(image, 44);
            int bits = Marshal.ReadInt32(image, 48);
            // Callers step through the rows four bytes at a time, so any other pixel size would be
            // misread.
            if (bits != 32)
                throw new InvalidOperationException($"a {bits}-bit picture; 32-bit pixels are read");
            var raw = new byte[stride * h];
            Marshal.Copy(Marshal.ReadIntPtr(image, 16), raw, 0, raw.Length);
            return (raw, stride);
        }
        finally
        {
            // The pixel block goes first, because its address is read from the image structure
            // that the next call frees.
            XFree(Marshal.ReadIntPtr(image, 16));
            XFree(image);
        }
    }
}

/// <summary>xdotool and ImageMagick against the game's window.</summary>
internal sealed class XTool(string display, ulong window)
{
    private string Id => window.ToString(CultureInfo.InvariantCulture);

    public string Run(params string[] args) => Tool.Run("xdotool", args, display);

    public (int W, int H) Size()
    {
        // Both stay 0 when the output lacks the lines, which the waiting loops in Measure take as
        // a size not reached yet.
        int w = 0, h = 0;
        foreach (var line in Run("getwindowgeometry", "--shell", Id).Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
                w = int.Parse(line[6..], CultureInfo.InvariantCulture);
            if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
                h = int.Parse(line[7..], CultureInfo.InvariantCulture);
        }
        return (w, h);
    }

    /// <summary>
    /// Returns arguments instead of running them, so that moves, waits and button presses can be
    /// chained in a single xdotool call, without the start of a process between the steps.
    /// </summary>
    private string[] MoveTo(Vector2 logical, int w, int h)
    {
        var (x, y) = Program.ToWindow(logical, w, h);
        return ["mousemove", "--window", Id, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)];
    }

    public void Click(Vector2 at, int w, int h) =>
        Run([.. MoveTo(at, w, h), "sleep", "0.06", "mousedown", "1", "sleep", "0.1", "mouseup", "1"]);

    /// <summary>A swipe of ten steps 20 ms apart, held at both ends for a frame or two.</summary>
    public void Swipe(Vector2 from, Vector2 to, int w, int h)
    {
        // The waits add up to 0.04 + 0.04 + 10 × 0.02 + 0.03 = 0.31 s for each swipe. An 800 px
        // swipe moves 80 logical pixels a step, and the tenth step lands exactly on the end point.
        var args = new List<string>(MoveTo(from, w, h)) { "sleep", "0.04", "mousedown", "1", "sleep", "0.04" };
        for (int i = 1; i <= 10; i++)
        {
            args.AddRange(MoveTo(Vector2.Lerp(from, to, i / 10f), w, h));
            args.AddRange(["sleep", "0.02"]);
        }
        args.AddRange(["sleep", "0.03", "mouseup", "1"]);
        Run([.. args]);
    }

    public void Picture(string path) => Tool.Run("import", ["-window", Id, path], display);
}

internal static class Tool
{
    /// <summary>
    /// Blocks until the program has ended and returns its standard output. Error text is read and
    /// dropped, and the exit code is not looked at, so callers judge by the output or by the
    /// window's state.
    /// </summary>
    public static string Run(string program, IEnumerable<string> args, string display)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }
}

/// <summary>The game, its standard output read line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    /// <summary>
    /// Filled by the output event on another thread while the main thread searches it, so each
    /// access takes the lock on the list.
    /// </summary>
    private readonly List<string> _lines = [];

    private GameProcess(Process p) => _p = p;

    public static GameProcess Start(string dll, Dictionary<string, string?> env)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var (k, v) in env)
        {
            if (v is null)
                start.Environment.Remove(k);
            else
                start.Environment[k] = v;
        }
        var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start the game");
        var g = new GameProcess(p);
        p.OutputDataReceived += (_, e) =>
        {
            // Data is null once the stream has ended, and that is not a log line.
            if (e.Data is not null)
                lock (g._lines)
                    g._lines.Add(e.Data);
        };
        // The error stream is read and thrown away. If nobody read it, a full pipe would block the
        // game.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return g;
    }

    /// <summary>
    /// Searches everything logged since the start, so a line that came before the call is found
    /// too, and a text once seen stays seen.
    /// </summary>
    public bool Saw(string text)
    {
        lock (_lines)
            return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void WaitFor(string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!Saw(text))
        {
            // Stops at once if the game has ended, rather than waiting out the limit for a line
            // that can't come.
            if (_p.HasExited || clock.Elapsed > limit)
                throw new InvalidOperationException($"the game did not log \"{text}\"");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Asks for visible windows of the game's process every 100 ms for up to 30 s and takes the
    /// first id listed. The window may appear later than the process does.
    /// </summary>
    public ulong FindWindow(string display)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            string found = Tool.Run("xdotool", ["search", "--onlyvisible", "--pid", _p.Id.ToString(CultureInfo.InvariantCulture)], display);
            foreach (var line in found.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (ulong.TryParse(line.Trim(), CultureInfo.InvariantCulture, out ulong id))
                    return id;
            Thread.Sleep(100);
        }
        throw new InvalidOperationException("the game's window did not show");
    }

    public void Dispose()
    {
        try
        {
            if (!_p.HasExited)
            {
                _p.Kill();
                _p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _p.Dispose();
    }
}

/// <summary>A private X server with a display number of its own choosing.</summary>
internal sealed class Xvfb : IDisposable
{
    private readonly Process _p;

    private Xvfb(Process p, string display)
    {
        _p = p;
        Display = display;
    }

    public string Display { get; }

    public static Xvfb Start(int width, int height)
    {
        // With -displayfd 1 the server picks a free display and writes its number to standard
        // output. With -noreset it does not reset when its last client leaves, which matters as
        // the xdotool calls connect and go.
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            start.ArgumentList.Add(a);
        var p = Process.Start(start) ?? throw new InvalidOperationException("cannot start Xvfb");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        // Reading asynchronously allows the wait to be limited to 15 s. A reported "99" becomes
        // the display ":99".
        if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is not { Length: > 0 } number)
            throw new InvalidOperationException("Xvfb did not report a display");
        return new Xvfb(p, ":" + number.Trim());
    }

    /// <summary>Ends the server with SIGTERM, so that it removes its lock file and socket itself.</summary>
    public void Dispose()
    {
        if (!_p.HasExited)
        {
            Tool.Run("kill", ["-TERM", _p.Id.ToString(CultureInfo.InvariantCulture)], Display);
            // A server that has not ended within 5 s is killed outright.
            if (!_p.WaitForExit(5000))
                _p.Kill();
        }
        _p.Dispose();
    }
}
