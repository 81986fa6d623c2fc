using System.Diagnostics;
using System.Globalization;

namespace SpaceSpinner.WindowBench;

/// <summary>
/// A game's own world for one start: a temporary HOME with its configuration, state, data and
/// cache folders (the driver's shader cache among them, so every start begins as a first one),
/// a runtime folder, and a PulseAudio server of its own playing into a null sink, so the figures
/// include the sound and nothing of the user's is read or written. Deleted when disposed.
/// </summary>
internal sealed class GameHome : IDisposable
{
    private int _pulsePid;

    private GameHome(string root) => Root = root;

    public string Root { get; }
    public string Home => Path.Combine(Root, "home");
    public string ConfigHome => Path.Combine(Root, "config");
    public string StateHome => Path.Combine(Root, "state");
    public string DataHome => Path.Combine(Root, "data");
    public string CacheHome => Path.Combine(Root, "cache");
    public string RuntimeDir => Path.Combine(Root, "runtime");

    /// <summary>Whether a sound server of its own answers (pulseaudio may be missing).</summary>
    public bool Sound { get; private set; }

    /// <summary>The game's environment: its folders, its sound server, and none of the caller's.</summary>
    public Dictionary<string, string?> Environment => new()
    {
        ["HOME"] = Home,
        ["XDG_CONFIG_HOME"] = ConfigHome,
        ["XDG_STATE_HOME"] = StateHome,
        ["XDG_DATA_HOME"] = DataHome,
        ["XDG_CACHE_HOME"] = CacheHome,
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["MESA_SHADER_CACHE_DIR"] = null,
        ["PULSE_SERVER"] = null,
        ["PULSE_SINK"] = null,
    };

    public static GameHome Make(bool sound = true)
    {
        var home = new GameHome(Directory.CreateTempSubdirectory("window-bench-").FullName);
        foreach (var d in new[] { home.Home, home.ConfigHome, home.StateHome, home.DataHome, home.CacheHome, home.RuntimeDir })
            Directory.CreateDirectory(d);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(home.RuntimeDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (sound)
            home.StartPulse();
        return home;
    }

    private void StartPulse()
    {
        var env = Environment;
        int exit = Tools.ExitIn(env, "pulseaudio",
            ["-n", "--daemonize=yes", "--exit-idle-time=-1", "--load=module-null-sink sink_name=bench", "--load=module-native-protocol-unix"]);
        if (exit != 0)
        {
            Console.Error.WriteLine("warning: no sound server of its own (pulseaudio failed); the game runs silently");
            return;
        }
        string pidFile = Path.Combine(RuntimeDir, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid))
            _pulsePid = pid;
        Sound = Tools.ExitIn(env, "pactl", ["set-default-sink", "bench"]) == 0;
    }

    public void Dispose()
    {
        if (_pulsePid > 0)
        {
            try
            {
                using var pulse = Process.GetProcessById(_pulsePid);
                pulse.Kill();
                pulse.WaitForExit(5000);
            }
            catch (ArgumentException)
            {
            }
            catch (InvalidOperationException)
            {
            }
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
