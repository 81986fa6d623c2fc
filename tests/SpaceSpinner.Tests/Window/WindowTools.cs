using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using SpaceSpinner.Preferences;
using Xunit;

namespace SpaceSpinner.Tests.Window;

/// <summary>What window tests need from the machine, and small helpers to run its tools.</summary>
public static class WindowTools
{
    /// <summary>On CI (CI=true) missing tools fail the test; elsewhere they skip it with the reason.</summary>
    public static bool Required => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static readonly string[] WindowToolNames = ["Xvfb", "xdotool"];

    /// <summary>The X libraries the tests call themselves (X11.cs): the client library and its DAMAGE extension.</summary>
    public static readonly string[] WindowLibraryNames = [X11.Lib, X11.DamageLib];

    public static readonly string[] SoundToolNames = ["pulseaudio", "pactl", "parec", "sox", "timeout"];

    /// <summary>Full path of a program on PATH, or null.</summary>
    public static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    /// <summary>Skips the test (or fails it on CI) when a program is missing.</summary>
    public static void RequireTools(params string[] names) =>
        Require(names.Where(n => Which(n) is null).ToArray(), "on PATH");

    /// <summary>Skips the test (or fails it on CI) when a shared library cannot be loaded.</summary>
    public static void RequireLibraries(params string[] names) =>
        Require(names.Where(n => !CanLoad(n)).ToArray(), "as a library");

    private static bool CanLoad(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle))
            return false;
        NativeLibrary.Free(handle);
        return true;
    }

    private static void Require(string[] missing, string where)
    {
        if (missing.Length == 0)
            return;
        string why = $"window test needs {string.Join(", ", missing)} {where} (.ci/run installs them)";
        if (Required)
            Assert.Fail(why + "; CI=true, so this is a failure");
        Assert.Skip(why);
    }

    /// <summary>
    /// The built desktop host. Building the tests builds it too (a project reference that does not
    /// reference its assembly), into its own bin folder of the same configuration.
    /// </summary>
    public static string DesktopDll
    {
        get
        {
            var baseDir = AppContext.BaseDirectory;
            // .../tests/SpaceSpinner.Tests/bin/<Configuration>/<tfm>/
            var tfmDir = new DirectoryInfo(baseDir.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = tfmDir.Name;
            string configuration = tfmDir.Parent?.Name ?? "Debug";
            var root = tfmDir;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "SpaceSpinner.slnx")))
                root = root.Parent;
            if (root is null)
                Assert.Fail($"cannot find the repository root (SpaceSpinner.slnx) above {baseDir}");
            var dll = Path.Combine(root.FullName, "src", "SpaceSpinner.Desktop", "bin", configuration, tfm, "SpaceSpinner.Desktop.dll");
            if (!File.Exists(dll))
                Assert.Fail($"the desktop host is not built: {dll} is missing (build the solution or the tests first)");
            return dll;
        }
    }

    /// <summary>
    /// $SPACE_SPINNER_GAME: a built game executable (a published build, single file or compiled
    /// ahead of time) that the window tests start as the game instead of <c>dotnet</c> and
    /// <see cref="DesktopDll"/>, so the whole window suite can be run against a release build.
    /// </summary>
    public static string? GameExecutable
    {
        get
        {
            if (Environment.GetEnvironmentVariable("SPACE_SPINNER_GAME") is not { Length: > 0 } exe)
                return null;
            exe = Path.GetFullPath(exe);
            if (!File.Exists(exe))
                Assert.Fail($"SPACE_SPINNER_GAME names {exe}, which does not exist");
            return exe;
        }
    }

    /// <summary>The program that starts the game and the arguments before the game's own: the game executable, or dotnet and the built host.</summary>
    public static (string Program, string[] Arguments) GameCommand() =>
        GameExecutable is { } exe ? (exe, []) : ("dotnet", [DesktopDll]);

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}; stdout: {Output.Trim()}; stderr: {Error.Trim()}";
    }

    /// <summary>Runs a program to its end (killed after the timeout) and returns its exit code and output.</summary>
    public static Result Run(string program, IEnumerable<string> args, IDictionary<string, string?>? env = null, TimeSpan? timeout = null)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                if (v is null)
                    start.Environment.Remove(k);
                else
                    start.Environment[k] = v;
            }
        }
        using var p = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {program}");
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout ?? TimeSpan.FromSeconds(20)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.ToString(), stderr + $"\n(killed after {timeout ?? TimeSpan.FromSeconds(20)})");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
