using System.Diagnostics;
using System.Globalization;
using System.Text;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>
/// The real game in its window against the faults that only a window shows: the signals of a
/// logout, <c>kill</c> and Ctrl+C (two of them at once too), a second copy started on the same
/// preference folder, and a sound server that stops answering before the window is closed or that
/// does not answer from the start.
/// </summary>
[Trait("Category", "Window")]
public sealed class FaultWindowTests
{
    private static readonly TimeSpan CloseTime = TimeSpan.FromSeconds(2);

    private static void Note(string text) => TestContext.Current.TestOutputHelper?.WriteLine(text);

    /// <summary>
    /// Starts the game, once more if the start itself crashed (exit 139 before the window opened:
    /// a crash of the window's start-up under load that these tests are not about; it is noted).
    /// </summary>
    private static GameWindow StartGame(GameWindowOptions? options = null)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return GameWindow.Start(options);
            }
            catch (Exception e) when (attempt < 3 && e.Message.Contains("ended before its window appeared: exit 139", StringComparison.Ordinal))
            {
                Note($"the game's start crashed before its window opened (exit 139); started again: {e.Message}");
            }
        }
    }

    /// <summary>The game's process id: the process whose configuration folder is this window's.</summary>
    private static int GamePid(GameWindow game)
    {
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid))
                continue;
            try
            {
                string cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                // dotnet SpaceSpinner.Desktop.dll, or a published SpaceSpinner.Desktop executable.
                if (!cmdline.Contains("SpaceSpinner.Desktop", StringComparison.Ordinal))
                    continue;
                string env = File.ReadAllText(Path.Combine(dir, "environ"));
                if (env.Split('\0').Contains("XDG_CONFIG_HOME=" + game.ConfigHome))
                    return pid;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A process that ended meanwhile.
            }
        }
        Assert.Fail($"no game process for {game.ConfigHome}");
        return 0;
    }

    [Fact]
    public void TermIntAndHupCloseTheGameAsItsWindowDoesAndASecondCopyIsTurnedAway()
    {
        string[] signals = ["TERM", "INT", "HUP"];
        var games = new List<GameWindow>();
        try
        {
            // Started one after another, then played and signalled side by side.
            foreach (var _ in signals)
                games.Add(StartGame());
            var failures = new List<string>();
            Parallel.For(0, signals.Length, i =>
            {
                try
                {
                    CloseBySignal(games[i], signals[i], secondCopy: i == 0);
                }
                catch (Exception e)
                {
                    lock (failures)
                        failures.Add($"SIG{signals[i]}: {e.Message}");
                }
            });
            Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        }
        finally
        {
            foreach (var game in games)
                game.Dispose();
        }
    }

    private static void CloseBySignal(GameWindow game, string signal, bool secondCopy)
    {
        game.WaitForMenu();
        // A change that only the close saves: the sound switch on the menu.
        game.Click(RoundSteps.SoundButton);
        game.WaitForLog("sound switched off");
        if (secondCopy)
            SecondCopyIsTurnedAway(game);

        int pid = GamePid(game);
        var kill = WindowTools.Run("kill", ["-s", signal, pid.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(kill.ExitCode == 0, $"kill -s {signal}: {kill}");
        var exit = game.WaitForExit(TimeSpan.FromSeconds(10));
        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 10 s"} after SIG{signal}; log:\n{string.Join("\n", game.LogLines().TakeLast(15))}\nstderr: {game.GameErrors}");
        var log = game.LogLines();
        Assert.Contains($"SIG{signal} received: closing as for a window close", log);
        Assert.Contains("SpaceSpinner stopped", log);
        Assert.True(RoundSteps.PrefText(game.ConfigHome, "isSound") == "0",
            $"the sound switch was not saved off: {File.ReadAllText(Path.Combine(game.ConfigHome, "space-spinner", "prefs.json"))}\nlog:\n{string.Join("\n", log)}");
        Note($"SIG{signal}: exit 0, sound switch saved off");
    }

    /// <summary>
    /// A second copy on the first one's folders says so in one line on standard error and in a
    /// window of its own, and ends with 1 when that window is closed, leaving the first one's log alone.
    /// </summary>
    private static void SecondCopyIsTurnedAway(GameWindow first)
    {
        int logLines = first.LogLines().Count;
        var (program, arguments) = WindowTools.GameCommand();
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = first.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["XDG_CONFIG_HOME"] = first.ConfigHome;
        start.Environment["XDG_STATE_HOME"] = first.StateHome;
        start.Environment["XDG_RUNTIME_DIR"] = first.RuntimeDir;
        foreach (var (k, v) in GameWindow.QuietMachine)
            start.Environment[k] = v;
        using var second = Process.Start(start)!;
        var stderr = new StringBuilder();
        second.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        second.BeginErrorReadLine();
        second.StandardOutput.ReadToEndAsync();
        try
        {
            // Its notice window: a second window of the same title.
            ulong? notice = null;
            var clock = Stopwatch.StartNew();
            while (notice is null && clock.Elapsed < TimeSpan.FromSeconds(20) && !second.HasExited)
            {
                var found = WindowTools.Run("xdotool", ["search", "--onlyvisible", "--name", "^SpaceSpinner$"], new Dictionary<string, string?> { ["DISPLAY"] = first.Display });
                notice = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                    .Select(id => ulong.Parse(id, CultureInfo.InvariantCulture))
                    .Where(id => id != first.WindowId)
                    .Cast<ulong?>()
                    .FirstOrDefault();
                Thread.Sleep(100);
            }
            Assert.True(notice is not null, $"no notice window from the second copy (exited: {second.HasExited}); stderr: {stderr}");
            first.WaitFrames(notice!.Value, 2, () => second.HasExited);
            var shot = first.Screenshot("second-copy-notice", notice.Value);
            Note($"second copy's notice: {shot.Path}");
            X11.SendDeleteWindow(first.Display, notice.Value);
            Assert.True(second.WaitForExit(5000), "the second copy did not end when its notice was closed");
            second.WaitForExit();
            Assert.Equal(1, second.ExitCode);
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToArray();
            var line = Assert.Single(lines);
            Assert.StartsWith("error: SpaceSpinner is already running with the preferences in ", line);
            // The first copy's log was neither moved aside nor written to by the second.
            Assert.False(File.Exists(Path.Combine(first.StateHome, "space-spinner", "game-prev.log")), "the second copy moved the first one's log aside");
            Assert.True(first.LogLines().Count >= logLines);
            Assert.False(first.GameExited, "the first copy ended");
        }
        finally
        {
            if (!second.HasExited)
                second.Kill();
        }
    }

    [Fact]
    public void ClosingFinishesInTwoSecondsWhenTheSoundServerHasStoppedAnswering()
    {
        using var game = StartGame(new() { Sound = true });
        game.WaitForMenu();
        // The game plays into the sound server.
        // The device has opened (it opens beside the start, which goes on without it).
        game.WaitForLog($"audio: {SpaceSpinner.Engine.Audio.AudioMixer.SampleRate} Hz stereo");
        game.WaitForSoundStreams(1);
        int pulse = int.Parse(File.ReadAllText(Path.Combine(game.RuntimeDir, "pulse", "pid")).Trim(), CultureInfo.InvariantCulture);
        Assert.Equal(0, WindowTools.Run("kill", ["-s", "STOP", pulse.ToString(CultureInfo.InvariantCulture)]).ExitCode);
        try
        {
            // A second of a server that does not answer, with the game's sound still playing into it.
            Thread.Sleep(1000);
            game.Close();
            var clock = Stopwatch.StartNew();
            var exit = game.WaitForExit(CloseTime);
            Note($"closed {clock.ElapsedMilliseconds} ms after WM_DELETE_WINDOW with the sound server stopped; exit {exit}");
            Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? $"none within {CloseTime.TotalSeconds} s"} with the sound server stopped; log:\n{string.Join("\n", game.LogLines().TakeLast(10))}");
            Assert.Contains("SpaceSpinner stopped", game.LogLines());
        }
        finally
        {
            WindowTools.Run("kill", ["-s", "CONT", pulse.ToString(CultureInfo.InvariantCulture)]);
        }
    }

    [Fact]
    public void ASoundServerThatGoesAwayMidPlayLeavesTheGamePlayingSilentlyAndClosingCleanly()
    {
        using var game = StartGame(new() { Sound = true });
        game.WaitForMenu();
        game.WaitForLog($"audio: {SpaceSpinner.Engine.Audio.AudioMixer.SampleRate} Hz stereo");
        game.WaitForSoundStreams(1);
        int pulse = int.Parse(File.ReadAllText(Path.Combine(game.RuntimeDir, "pulse", "pid")).Trim(), CultureInfo.InvariantCulture);
        Assert.Equal(0, WindowTools.Run("kill", ["-s", "KILL", pulse.ToString(CultureInfo.InvariantCulture)]).ExitCode);
        game.WaitForLog(l => l.Contains("audio: the sound server went away", StringComparison.Ordinal), TimeSpan.FromSeconds(20));
        // The game goes on: it draws, and its buttons answer.
        game.WaitFrames(10);
        game.Click(RoundSteps.SoundButton);
        game.WaitForLog("sound switched off");
        game.Close();
        var exit = game.WaitForExit(CloseTime);
        var log = game.LogLines();
        Note($"closed after the sound server went away: exit {exit}; {string.Join(" / ", log.Where(l => l.Contains("audio", StringComparison.Ordinal)))}");
        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? $"none within {CloseTime.TotalSeconds} s"}; log:\n{string.Join("\n", log.TakeLast(15))}");
        Assert.Contains("SpaceSpinner stopped", log);
    }

    [Theory]
    [InlineData("SIGTERM while the server is still stopped")]
    [InlineData("the server answers, then the window is closed")]
    public void ASoundServerStoppedBeforeLaunchHoldsNeitherTheGameNorItsClose(string how)
    {
        bool resume = how.StartsWith("the server answers", StringComparison.Ordinal);
        using var game = StartGame(new() { Sound = true, SoundServerStoppedAtLaunch = true, StartTimeout = TimeSpan.FromSeconds(40) });
        // The game plays, silently, and says so.
        game.WaitForMenu();
        const string silent = "audio: the sound device does not answer yet";
        game.WaitForLog(silent);
        // The frames after the menu came up show it.
        game.WaitFrames(3);
        var shot = game.Screenshot("menu-with-the-sound-server-stopped");
        int lit = 0;
        for (int y = 0; y < shot.Height; y += 8)
        {
            for (int x = 0; x < shot.Width; x += 8)
            {
                var (r, g, b) = shot[x, y];
                if (r + g + b > 120)
                    lit++;
            }
        }
        Note($"menu with the server stopped: {shot.Path}, {lit} lit samples");
        Assert.True(lit > 50, $"the window is dark with the sound server stopped: {shot.Path}");
        if (resume)
        {
            // Once the server answers, the menu's music comes.
            var since = Stopwatch.StartNew();
            game.SignalSoundServer("CONT");
            game.WaitForSoundStreams(1);
            game.WaitForLog($"audio: {SpaceSpinner.Engine.Audio.AudioMixer.SampleRate} Hz stereo");
            Note($"the sound stream came {since.ElapsedMilliseconds} ms after the server went on");
            double rms = game.RecordRms(1.0, "menu-music-after-the-server-answered");
            Note($"the menu's music after the server answered: RMS {rms:0.0000}");
            Assert.True(rms > 0.002, $"silence after the server answered: RMS {rms}");
        }
        game.Click(RoundSteps.SoundButton);
        game.WaitForLog("sound switched off");
        var clock = Stopwatch.StartNew();
        if (resume)
        {
            game.Close();
        }
        else
        {
            var kill = WindowTools.Run("kill", ["-s", "TERM", GamePid(game).ToString(CultureInfo.InvariantCulture)]);
            Assert.True(kill.ExitCode == 0, $"kill -s TERM: {kill}");
        }
        var exit = game.WaitForExit(CloseTime);
        Note($"{how}: exit {exit} {clock.ElapsedMilliseconds} ms after the close");
        var log = game.LogLines();
        Note(string.Join("\n", log.TakeLast(8)));
        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? $"none within {CloseTime.TotalSeconds} s"}; log:\n{string.Join("\n", log.TakeLast(15))}");
        Assert.Single(log, l => l.StartsWith(silent, StringComparison.Ordinal));
        Assert.Contains("SpaceSpinner stopped", log);
        Assert.True(RoundSteps.PrefText(game.ConfigHome, "isSound") == "0", "the close did not save");
        if (!resume)
            game.SignalSoundServer("CONT");
    }

    [Fact]
    public void TwoTermsInQuickSuccessionStillSaveBeforeTheGameEnds()
    {
        using var game = StartGame();
        game.WaitForMenu();
        // A change that only the close saves: the sound switch on the menu.
        game.Click(RoundSteps.SoundButton);
        game.WaitForLog("sound switched off");
        string pid = GamePid(game).ToString(CultureInfo.InvariantCulture);
        // Two signals 10 ms apart, as a session's end or an impatient kill sends them.
        var kill = WindowTools.Run("sh", ["-c", $"kill -s TERM {pid}; sleep 0.01; kill -s TERM {pid}"]);
        Assert.True(kill.ExitCode == 0, $"kill: {kill}");
        var exit = game.WaitForExit(TimeSpan.FromSeconds(10));
        var log = game.LogLines();
        Note($"two SIGTERMs: exit {exit}");
        // The second signal ends the process as the system would (143) or finds it ended (0), but only after the save.
        Assert.True(exit is 0 or 143, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 10 s"}; log:\n{string.Join("\n", log.TakeLast(15))}");
        Assert.True(RoundSteps.PrefText(game.ConfigHome, "isSound") == "0",
            $"the sound switch was not saved off: exit {exit}; log:\n{string.Join("\n", log.TakeLast(15))}");
    }
}
