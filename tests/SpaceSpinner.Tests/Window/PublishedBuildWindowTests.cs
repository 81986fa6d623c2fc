using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The published linux-x64 build (artifacts/publish/linux-x64, made by .ci/run or the README's
/// publish command) started as a player starts it: its own executable, no dotnet, on a private X
/// server. It opens its window with the game's icon, plays a swipe and closes with status 0.
/// Without a published build the test is skipped (on CI it fails: CI publishes first).
/// </summary>
[Trait("Category", "Window")]
public sealed class PublishedBuildWindowTests
{
    /// <summary>$SPACE_SPINNER_PUBLISHED, or the linux-x64 publish folder of this clone.</summary>
    private static string? PublishedExecutable()
    {
        if (Environment.GetEnvironmentVariable("SPACE_SPINNER_PUBLISHED") is { Length: > 0 } given)
            return File.Exists(given) ? given : null;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "SpaceSpinner.slnx")))
            dir = dir.Parent;
        string? exe = dir is null ? null : Path.Combine(dir.FullName, "artifacts", "publish", "linux-x64", "SpaceSpinner.Desktop");
        return exe is not null && File.Exists(exe) ? exe : null;
    }

    [Fact]
    public void ThePublishedGameOpensWithItsIconPlaysASwipeAndClosesCleanly()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the published build under test is the linux-x64 one");
        string? exe = PublishedExecutable();
        if (exe is null)
        {
            const string why = "no published build: run dotnet publish src/SpaceSpinner.Desktop -p:PublishProfile=linux-x64";
            if (WindowTools.Required)
                Assert.Fail(why);
            Assert.Skip(why);
        }
        WindowTools.RequireTools([.. WindowTools.WindowToolNames, "xprop"]);

        using var run = new PublishedRun(exe);
        run.WaitForLog("first frame drawn", TimeSpan.FromSeconds(30));
        ulong window = run.FindWindow();
        Assert.Contains(run.Log(), l => l.StartsWith("font: ", StringComparison.Ordinal) && l.EndsWith("fonts/DejaVuSans-Bold.ttf", StringComparison.Ordinal));

        // The icon the game drew is on the window, at its sizes.
        var icon = WindowTools.Run("xprop", ["-id", window.ToString(CultureInfo.InvariantCulture), "_NET_WM_ICON"], run.Environment, TimeSpan.FromSeconds(10));
        Assert.True(icon.ExitCode == 0, $"xprop: {icon}");
        foreach (int size in new[] { 16, 32, 48, 64, 128 })
            Assert.Contains($"Icon ({size} x {size})", icon.Output, StringComparison.Ordinal);

        // New game, the countdown, then a swipe across the spinner turns it.
        run.WaitForLog(GameFlowSteps.MenuActive, TimeSpan.FromSeconds(20));
        Thread.Sleep(300);
        run.Click(window, GameFlowSteps.NewGame);
        run.WaitForLog(GameFlowSteps.PlayActive, TimeSpan.FromSeconds(20));
        var before = run.Screenshot(window, "published-before-swipe");
        run.Drag(window, GameFlowSteps.SwipeFrom, GameFlowSteps.SwipeTo);
        Thread.Sleep(600);
        var after = run.Screenshot(window, "published-after-swipe");
        var (w, h) = run.WindowSize(window);
        var min = GameWindow.ToWindow(new Vector2(240, 1202), w, h);
        var max = GameWindow.ToWindow(new Vector2(840, 602), w, h);
        double turned = before.DifferingShare(after, (int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y));
        Assert.True(turned > 0.05, $"the spinner did not turn after the swipe ({before.Path} vs {after.Path})");

        X11.SendDeleteWindow(run.Display, window);
        int? exit = run.WaitForExit(TimeSpan.FromSeconds(5));
        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 5 s"} after WM_DELETE_WINDOW; log:\n{string.Join('\n', run.Log())}\nstderr: {run.Errors}");
        Assert.Contains("window closed", run.Log());
        // The placement of this run was kept for the next, beside the preferences.
        Assert.True(File.Exists(Path.Combine(run.ConfigHome, "space-spinner", "window.json")), "no window.json after the run");
    }

    /// <summary>The published executable on its own Xvfb, with private configuration and state folders.</summary>
    private sealed class PublishedRun : IDisposable
    {
        private readonly string _temp = Directory.CreateTempSubdirectory("ss-published-").FullName;
        private readonly StringBuilder _errors = new();
        private readonly Process _xvfb;
        private readonly Process _game;

        public PublishedRun(string exe)
        {
            ConfigHome = Path.Combine(_temp, "config");
            StateHome = Path.Combine(_temp, "state");
            string runtimeDir = Path.Combine(_temp, "runtime");
            Directory.CreateDirectory(runtimeDir);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(runtimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            ShotsFolder = System.Environment.GetEnvironmentVariable("SPACE_SPINNER_SHOTS") is { Length: > 0 } keep ? keep : Path.Combine(_temp, "shots");
            Directory.CreateDirectory(ShotsFolder);

            var xvfb = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                xvfb.ArgumentList.Add(a);
            _xvfb = Process.Start(xvfb) ?? throw new InvalidOperationException("cannot start Xvfb");
            _xvfb.ErrorDataReceived += (_, _) => { };
            _xvfb.BeginErrorReadLine();
            var line = _xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || line.Result is not { Length: > 0 } number)
                throw new InvalidOperationException("Xvfb did not report a display within 15 s");
            Display = ":" + number.Trim();
            Environment = new Dictionary<string, string?>
            {
                ["DISPLAY"] = Display,
                ["WAYLAND_DISPLAY"] = null,
                ["XDG_CONFIG_HOME"] = ConfigHome,
                ["XDG_STATE_HOME"] = StateHome,
                ["XDG_RUNTIME_DIR"] = runtimeDir,
                ["DBUS_SESSION_BUS_ADDRESS"] = null,
            };

            var game = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var (k, v) in Environment)
            {
                if (v is null)
                    game.Environment.Remove(k);
                else
                    game.Environment[k] = v;
            }
            _game = Process.Start(game) ?? throw new InvalidOperationException($"cannot start {exe}");
            _game.OutputDataReceived += (_, _) => { };
            _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
            _game.BeginOutputReadLine();
            _game.BeginErrorReadLine();
        }

        public string Display { get; }
        public string ConfigHome { get; }
        public string StateHome { get; }
        public string ShotsFolder { get; }
        public Dictionary<string, string?> Environment { get; }

        public string Errors { get { lock (_errors) return _errors.ToString(); } }

        public List<string> Log()
        {
            string path = Path.Combine(StateHome, "space-spinner", "game.log");
            if (!File.Exists(path))
                return [];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return [.. reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)];
        }

        public void WaitForLog(string prefix, TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < timeout)
            {
                if (Log().Any(l => l.StartsWith(prefix, StringComparison.Ordinal)))
                    return;
                if (_game.HasExited)
                    break;
                Thread.Sleep(100);
            }
            Assert.Fail($"no log line \"{prefix}\" within {timeout}; log:\n{string.Join('\n', Log())}\nstderr: {Errors}");
        }

        public ulong FindWindow()
        {
            var r = Xdotool(["search", "--onlyvisible", "--name", "^SpaceSpinner$"]);
            var first = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            Assert.True(ulong.TryParse(first, CultureInfo.InvariantCulture, out var id), $"no SpaceSpinner window: {r}");
            return id;
        }

        public (int Width, int Height) WindowSize(ulong window)
        {
            var r = Xdotool(["getwindowgeometry", "--shell", window.ToString(CultureInfo.InvariantCulture)]);
            var values = r.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
            return (int.Parse(values["WIDTH"], CultureInfo.InvariantCulture), int.Parse(values["HEIGHT"], CultureInfo.InvariantCulture));
        }

        public void Click(ulong window, Vector2 at)
        {
            var args = MoveTo(window, at);
            args.AddRange(["sleep", "0.06", "mousedown", "1", "sleep", "0.08", "mouseup", "1", "sleep", "0.06"]);
            var r = Xdotool(args);
            Assert.True(r.ExitCode == 0, $"xdotool click: {r}");
        }

        public void Drag(ulong window, Vector2 from, Vector2 to, int steps = 10)
        {
            var args = MoveTo(window, from);
            args.AddRange(["sleep", "0.06", "mousedown", "1", "sleep", "0.06"]);
            for (int i = 1; i <= steps; i++)
            {
                args.AddRange(MoveTo(window, Vector2.Lerp(from, to, (float)i / steps)));
                args.AddRange(["sleep", "0.02"]);
            }
            args.AddRange(["sleep", "0.06", "mouseup", "1", "sleep", "0.06"]);
            var r = Xdotool(args);
            Assert.True(r.ExitCode == 0, $"xdotool drag: {r}");
        }

        public Shot Screenshot(ulong window, string name)
        {
            string path = Path.Combine(ShotsFolder, name + ".png");
            var r = WindowTools.Run("import", ["-window", window.ToString(CultureInfo.InvariantCulture), path], Environment, TimeSpan.FromSeconds(20));
            Assert.True(r.ExitCode == 0 && File.Exists(path), $"import -window: {r}");
            return Shot.Load(path);
        }

        public int? WaitForExit(TimeSpan timeout)
        {
            if (!_game.WaitForExit(timeout))
                return null;
            _game.WaitForExit();
            return _game.ExitCode;
        }

        private List<string> MoveTo(ulong window, Vector2 logical)
        {
            var (w, h) = WindowSize(window);
            var p = GameWindow.ToWindow(logical, w, h);
            return ["mousemove", "--window", window.ToString(CultureInfo.InvariantCulture),
                ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture)];
        }

        private WindowTools.Result Xdotool(IEnumerable<string> args) => WindowTools.Run("xdotool", args, Environment, TimeSpan.FromSeconds(15));

        public void Dispose()
        {
            foreach (var p in new[] { _game, _xvfb })
            {
                try
                {
                    if (!p.HasExited)
                    {
                        p.Kill(entireProcessTree: true);
                        p.WaitForExit(5000);
                    }
                }
                catch (InvalidOperationException)
                {
                }
                p.Dispose();
            }
            try
            {
                Directory.Delete(_temp, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
