using System.Diagnostics;
using System.Text.Json;
using System.Text;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// The headless game (tools/SpaceSpinner.FaultDriver) in a process of its own, on the
/// configuration and state folders under <see cref="Root"/>: started, read line by line, killed.
/// </summary>
internal sealed class DriverProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly StringBuilder _errors = new();

    private DriverProcess(Process process) => _process = process;

    /// <summary>The built driver, beside the tests in its own bin folder of the same configuration.</summary>
    public static string Dll
    {
        get
        {
            var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var root = tfmDir;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "SpaceSpinner.slnx")))
                root = root.Parent;
            Assert.NotNull(root);
            string dll = Path.Combine(root.FullName, "tools", "SpaceSpinner.FaultDriver", "bin", tfmDir.Parent!.Name, tfmDir.Name, "SpaceSpinner.FaultDriver.dll");
            Assert.True(File.Exists(dll), $"the fault driver is not built: {dll}");
            return dll;
        }
    }

    /// <summary>Starts "session" with <paramref name="args"/> on the folders under <paramref name="root"/>.</summary>
    public static DriverProcess Start(string root, params string[] args) => Start(root, null, args);

    /// <summary>As <see cref="Start(string, string[])"/>, run through <paramref name="wrapper"/> (strace...) when given.</summary>
    public static DriverProcess Start(string root, string[]? wrapper, params string[] args)
    {
        var start = new ProcessStartInfo(wrapper?[0] ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (wrapper is not null)
        {
            foreach (var a in wrapper[1..])
                start.ArgumentList.Add(a);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(Dll);
        start.ArgumentList.Add("session");
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
        var driver = new DriverProcess(Process.Start(start) ?? throw new InvalidOperationException("cannot start the fault driver"));
        driver._process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (driver._lines) driver._lines.Add(e.Data); };
        driver._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (driver._errors) driver._errors.AppendLine(e.Data); };
        driver._process.BeginOutputReadLine();
        driver._process.BeginErrorReadLine();
        return driver;
    }

    public static string PrefsPath(string root) => Path.Combine(root, "config", "space-spinner", "prefs.json");

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors)
                return _errors.ToString();
        }
    }

    public bool WaitFor(string line, TimeSpan timeout) => WaitFor(l => l == line, timeout);

    /// <summary>Waits for a line of the driver's that matches; false if none came in time or it ended first.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (Lines.Any(match))
                return true;
            if (_process.HasExited)
                return Lines.Any(match);
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>SIGKILL: the process ends at once, with no chance to save or clean up.</summary>
    public void KillHard()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Waits for the end and all output; the exit code, or null if still running after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return null;
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        KillHard();
        _process.Dispose();
    }

    /// <summary>The thirteen keys the game stores.</summary>
    public static readonly string[] StoredKeys =
    [
        "CoinCount", "CurrentFidget", "isSound", "isTutorialShown",
        "FidgetPrice01", "FidgetPrice11", "FidgetPrice21", "FidgetPrice31", "FidgetPrice41",
        "FidgetPrice51", "FidgetPrice61", "FidgetPrice71", "FidgetPrice81",
    ];

    /// <summary>The goals' keys, whole-number entries beside the records.</summary>
    public static readonly string[] GoalKeys = [.. Preferences.StoredKeys.GoalKeys.Select(k => k.Name)];

    /// <summary>The whole-number entries of a preference file.</summary>
    public static Dictionary<string, int> IntEntries(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("int", out var section))
        {
            foreach (var e in section.EnumerateObject())
                ints[e.Name] = e.Value.GetInt32();
        }
        return ints;
    }

    /// <summary>The goals' figures of a preference file as the driver writes them ("saved goals=...").</summary>
    public static string GoalsOf(Dictionary<string, int> ints) =>
        string.Join(',', ints["DailyRewardDay"], ints["DailyRewardStreak"], ints["MissionsDone"],
            Preferences.StoredKeys.Achievements.Count(k => ints[k.Name] > 0));

    /// <summary>The text entries of a preference file.</summary>
    public static Dictionary<string, string> TextEntries(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var text = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in doc.RootElement.GetProperty("text").EnumerateObject())
            text[e.Name] = e.Value.GetString()!;
        return text;
    }
}
