/*
 * Checks how the game copes with a broken environment, partly by running the built desktop host as
 * a child process without a display and partly by calling the folder lock and the window placement
 * loader directly. The child runs go through RunDesktop and are judged by exit code, captured
 * output and the log file, while the direct calls are judged by return values and the lines a
 * MemoryLog collects. Files live below one temporary root per test case, and Dispose removes it
 * after the test method has ended. A file system mounted below that root must therefore be
 * unmounted within the test method itself.
 */
using System.Diagnostics;
using System.Globalization;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Tests.Window;
using Xunit;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// What a start and an exit meet on a machine that is not as it should be: no home folder, closed
/// standard streams, a full disk under the preference folder, and a window file that is not a file.
/// The game starts and ends as usual (exit 0, or 1 where there is no display), says what it met in
/// its log, and never stops on an unhandled error (exit 134).
/// </summary>
public sealed class StartAndExitFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never see each other's folders.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("ss-startfault-").FullName;

    public void Dispose()
    {
        try
        {
            // An IOException is swallowed because leftovers in the temp folder must not turn a
            // passed test into a failed one.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Note(string text) => TestContext.Current.TestOutputHelper?.WriteLine(text);

    // ----- the home folder -----

    public static TheoryData<DesktopSystem, string?, string?, string, bool> Homes => new()
    {
        // system, $HOME, the user database's home, the home used, whether a warning is given
        { DesktopSystem.Linux, "/home/ada", "/home/db", "/home/ada", false },
        { DesktopSystem.Linux, null, "/home/db", "/home/db", false },
        { DesktopSystem.Linux, "", "/home/db", "/home/db", false },
        // A relative HOME is no home, as a relative XDG value is no base folder.
        { DesktopSystem.Linux, "ada", "/home/db", "/home/db", false },
        { DesktopSystem.Linux, "~", "/home/db", "/home/db", false },
        { DesktopSystem.Linux, null, null, "/tmp/home-1000", true },
        { DesktopSystem.Linux, "", "", "/tmp/home-1000", true },
        { DesktopSystem.Linux, "./ada", "db", "/tmp/home-1000", true },
        { DesktopSystem.MacOS, null, "/Users/ada", "/Users/ada", false },
        { DesktopSystem.Windows, @"C:\Users\ada", null, @"C:\Users\ada", false },
        { DesktopSystem.Windows, "", null, "/tmp/home-1000", true },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void TheHomeFolderFallsBackAsTheConventionsSay(DesktopSystem system, string? home, string? database, string expected, bool warned)
    {
        // The user database and the temporary home are passed in as functions, so no row depends
        // on the machine running the test. A warning is expected only where both candidates fail:
        // "./ada" with "db" are both relative, so the temporary home is used and the warning must
        // name it, while a null HOME with "/home/db" falls back silently.
        var used = Paths.HomeFolder(system, home, () => database, () => "/tmp/home-1000", out string? warning);
        Assert.Equal(expected, used);
        Assert.Equal(warned, warning is not null);
        if (warned)
            Assert.Contains("/tmp/home-1000", warning);
    }

    /// <summary>The built desktop host run to its end without a display, through sh with <paramref name="redirect"/>, after <paramref name="prefix"/> (setpriv...).</summary>
    private static WindowTools.Result RunDesktop(string redirect, Dictionary<string, string?> environment, string[]? prefix = null)
    {
        // Copies the caller's dictionary and then overrides both display variables, so whatever a
        // test passes in, the host finds no display and ends with exit 1.
        var env = new Dictionary<string, string?>(environment)
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
        };
        // sh takes the first argument after the script as $0, so the DLL path arrives quoted and
        // is not parsed as shell text, while the redirect is pasted in so that sh does parse it.
        // Because of exec, dotnet takes the shell's place, with its redirected streams, and the
        // exit code is the host's own.
        string[] command = [.. prefix ?? [], "sh", "-c", $"exec dotnet \"$0\" {redirect}", WindowTools.DesktopDll];
        return WindowTools.Run(command[0], command[1..], env, TimeSpan.FromSeconds(60));
    }

    [Theory]
    [InlineData("")]
    [InlineData("HOME=")]
    [InlineData("HOME=ada")]
    public void AUserWithoutAHomeStartsWithItsFilesInATemporaryFolderOfItsOwn(string home)
    {
        // Switching to another user id needs root, and the id must be one without a home in the
        // user database, or the fallback to the temporary folder would not be reached.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || WindowTools.Which("setpriv") is null)
            Assert.Skip("needs root and setpriv to play a user that the user database does not know");
        // A user id with no entry in the user database, as a container's made-up user is.
        const string uid = "54321";
        string temp = Path.Combine(_root, "tmp");
        // The host is started in this empty folder so that a relative HOME such as "ada", if it
        // were used, would leave entries here for the last checks to find.
        string cwd = Path.Combine(_root, "cwd");
        Directory.CreateDirectory(temp);
        Directory.CreateDirectory(cwd);
        // A folder from CreateTempSubdirectory is open to its owner only. 0x1ED is octal 755,
        // which lets the other user pass through the root, and 0x1FF is octal 777, which lets it
        // create files in the two folders below.
        if (!OperatingSystem.IsWindows())
        {
            // Open to the made-up user.
            File.SetUnixFileMode(_root, (UnixFileMode)0x1ED);
            File.SetUnixFileMode(temp, (UnixFileMode)0x1FF);
            File.SetUnixFileMode(cwd, (UnixFileMode)0x1FF);
        }
        // The XDG variables are cleared as well, since either would name a base folder directly
        // and the home would not decide where the files go. TMPDIR steers the temporary home into
        // this test's root.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = null,
            ["XDG_CONFIG_HOME"] = null,
            ["XDG_STATE_HOME"] = null,
            ["TMPDIR"] = temp,
        };
        // The empty case leaves HOME unset. "HOME=" yields an empty value and "HOME=ada" yields
        // "ada", so unset, empty and relative are three distinct cases.
        if (home.Length > 0)
            env["HOME"] = home["HOME=".Length..];
        // setpriv changes the user and group first, then env -C enters the working folder as that
        // user, and only then does sh start the host.
        var run = RunDesktop("", env, ["setpriv", "--reuid", uid, "--regid", uid, "--clear-groups", "env", "-C", cwd]);
        Note(run.ToString());
        Assert.True(run.ExitCode == 1, $"no display is exit 1: {run}");
        Assert.DoesNotContain("Unhandled exception", run.Error);
        string folder = Path.Combine(temp, "space-spinner-home-" + uid);
        Assert.Contains($"warning: {(home.Length == 0 ? "HOME is not set" : home == "HOME=" ? "HOME is empty" : "HOME (\"ada\") is not an absolute path")}", run.Output);
        Assert.Contains(folder, run.Output);
        // The lock file and the log below prove that both the preference and the state folder were
        // placed under the temporary home, not just that a warning was printed.
        Assert.True(File.Exists(Path.Combine(folder, ".config", "space-spinner", FolderLock.FileName)), "the preference folder was not locked in the temporary home");
        Assert.Contains("no display: ", File.ReadAllText(Path.Combine(folder, ".local", "state", "space-spinner", "game.log")));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        Assert.DoesNotContain("cannot lock the preference folder", run.Error);
    }

    // ----- standard streams -----

    [Theory]
    [InlineData(">&-")]
    [InlineData("2>&-")]
    [InlineData(">&- 2>&-")]
    [InlineData(">/dev/full 2>/dev/full")]
    public void TheGameRunsWithItsStandardStreamsClosedOrFull(string redirect)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(_root, "config"),
            ["XDG_STATE_HOME"] = Path.Combine(_root, "state"),
        };
        // ">&-" closes a stream, and /dev/full accepts an open but fails each write as a full disk
        // would.
        var run = RunDesktop(redirect, env);
        Note($"{redirect}: {run}");
        Assert.True(run.ExitCode == 1, $"no display is exit 1, not an error's end: {run}");
        // The log file is read instead of the captured output, because in these cases the streams
        // may carry nothing. Both the first line and the display error must be there, which shows
        // that logging went on after the streams had failed.
        var log = File.ReadAllLines(Path.Combine(_root, "state", "space-spinner", "game.log"));
        Assert.Contains("SpaceSpinner starting", log);
        Assert.Contains(log, l => l.StartsWith("error: no display: ", StringComparison.Ordinal));
    }

    // ----- a full disk under the preference folder -----

    /// <summary>A folder on a small memory file system of its own, filled to the last byte; null where none can be mounted.</summary>
    private sealed class FullFolder : IDisposable
    {
        public string Path { get; }

        private FullFolder(string path) => Path = path;

        /// <summary>
        /// Returns null when the system, the user or the mount itself does not allow it, and the
        /// callers then skip. On success the caller owns the mount and must dispose it.
        /// </summary>
        public static FullFolder? Make(string under)
        {
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || WindowTools.Which("mount") is null)
                return null;
            string path = System.IO.Path.Combine(under, "full");
            Directory.CreateDirectory(path);
            var mount = WindowTools.Run("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", path]);
            if (mount.ExitCode != 0)
                return null;
            var folder = new FullFolder(path);
            // Made before the filling starts, since creating a folder on a full file system could
            // fail.
            Directory.CreateDirectory(System.IO.Path.Combine(path, "space-spinner"));
            try
            {
                using var filler = new FileStream(System.IO.Path.Combine(path, "filler"), FileMode.Create);
                // With a 64 KB limit about sixteen blocks of 4096 bytes fit. The loop has no other
                // way out than the IOException of a write that finds no room, and the filler file
                // stays behind to keep the space taken.
                var block = new byte[4096];
                while (true)
                {
                    filler.Write(block);
                    filler.Flush();
                }
            }
            catch (IOException)
            {
                // Full.
            }
            return folder;
        }

        /// <summary>
        /// Has to run before the test class deletes its root. A using variable in the test method
        /// ensures that, and declaring it first means it is disposed last, after whatever else the
        /// test holds open there.
        /// </summary>
        public void Dispose() => WindowTools.Run("umount", [Path]);
    }

    [Fact]
    public void TheFolderLockLetsGoWithoutAnErrorWhenTheDiskIsFull()
    {
        using var full = FullFolder.Make(_root);
        if (full is null)
            Assert.Skip("needs root to mount a small file system to fill");
        string folder = Path.Combine(full.Path, "space-spinner");
        using var memory = new MemoryLog();
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var held, out string problem));
        Assert.Equal("", problem);
        // Disposal is where the lock meets the full disk, so its exception is recorded here, and
        // the log must hold exactly one warning about it.
        var closing = Record.Exception(held!.Dispose);
        Assert.Null(closing);
        Assert.Single(memory.Lines, l => l.StartsWith("warning: lock: could not finish writing", StringComparison.Ordinal));
        // Nothing is left for the collector to try again on its own thread, where an error ends the process.
        held = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Note(string.Join("\n", memory.Lines));
        // It is let go: the next copy takes it.
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void TheGameEndsAsUsualWithItsPreferenceFolderOnAFullDisk()
    {
        using var full = FullFolder.Make(_root);
        if (full is null)
            Assert.Skip("needs root to mount a small file system to fill");
        // Only the preference folder is on the full file system. The state folder stays on the
        // ordinary disk, so the log does not meet the same fault.
        var env = new Dictionary<string, string?>
        {
            ["XDG_CONFIG_HOME"] = full.Path,
            ["XDG_STATE_HOME"] = Path.Combine(_root, "state"),
        };
        var run = RunDesktop("", env);
        Note(run.ToString());
        Assert.True(run.ExitCode == 1, $"no display is exit 1, not an error's end: {run}");
        Assert.DoesNotContain("Unhandled exception", run.Error);
        Assert.Contains("warning: lock: could not finish writing", run.Output);
    }

    // ----- the window's placement file -----

    public static TheoryData<string> BadWindowFiles => new()
    {
        "fifo", "socket", "link to /dev/zero", "100 MB", "not JSON", "a folder", "a JSON array",
    };

    /// <summary>
    /// Makes the kinds that need only plain file calls and hands the rest to SpecialFiles.Make,
    /// which throws on a name it does not know, so a misspelt kind fails the test.
    /// </summary>
    private static void MakeWindowFile(string kind, string path)
    {
        switch (kind)
        {
            case "100 MB":
                using (var big = new FileStream(path, FileMode.CreateNew))
                {
                    // Sparse: it reads as 100 MB of zeros without taking the disk.
                    big.SetLength(100L * 1024 * 1024);
                }
                break;
            case "not JSON":
                // Cut off after "y", so the parser meets the end of the text where a value should
                // be.
                File.WriteAllText(path, "{ \"x\": 10, \"y\": ");
                break;
            case "a JSON array":
                File.WriteAllText(path, "[1, 2, 3]");
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                SpecialFiles.Make(kind, path);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(BadWindowFiles))]
    public void AWindowFileThatIsNotAPlacementIsMovedAsideAndTheDefaultStands(string kind)
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("pipes, sockets and device links are a Unix matter");
        string folder = Path.Combine(_root, "config");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "window.json");
        MakeWindowFile(kind, path);
        using var memory = new MemoryLog();
        long allocated = 0;
        // Starts as a real placement, so the null check further down can only pass if Load ran and
        // returned null.
        WindowPlacement? loaded = new(1, 2, 300, 400, false);
        bool returned = SpecialFiles.FinishesWithin(() =>
        {
            // The allocation counter belongs to one thread, so both readings are taken inside the
            // action, on the worker that does the loading.
            long start = GC.GetAllocatedBytesForCurrentThread();
            loaded = WindowPlacement.Load(path);
            allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        }, TimeSpan.FromSeconds(20));
        // A reader blocked on the pipe is let go before the assertion throws, otherwise the worker
        // would stay stuck in its open.
        if (!returned && kind == "fifo")
            SpecialFiles.ReleaseFifoWriter(path);
        Assert.True(returned, $"reading a window file that is a {kind} did not return");
        Assert.Null(loaded);
        // The 4 MB ceiling is far below the 100 MB file and the endless /dev/zero, so a loader
        // that read either whole would be caught here even if it returned in time.
        Assert.True(allocated < 4 * 1024 * 1024, $"reading it took {allocated / 1024} KB");
        var warning = Assert.Single(memory.Lines, l => l.StartsWith("warning: window:", StringComparison.Ordinal));
        // Moved aside under a name of its own; the place is free for the next save.
        var aside = Directory.GetFileSystemEntries(folder, "window.json.*.corrupt");
        Assert.True(aside.Length == 1, $"not moved aside: {string.Join(", ", Directory.GetFileSystemEntries(folder))}; {warning}");
        Assert.Contains(aside[0], warning);
        // Covers a file, a folder and a link. LinkTarget reports the link itself, whatever it
        // points to.
        Assert.False(File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null);
        new WindowPlacement(10, 20, 540, 960, false).Save(path);
        Assert.Equal(new WindowPlacement(10, 20, 540, 960, false), WindowPlacement.Load(path));
    }

    [Fact]
    public void AMissingWindowFileIsAFirstRunAndNothingIsMoved()
    {
        string folder = Path.Combine(_root, "config");
        Directory.CreateDirectory(folder);
        using var memory = new MemoryLog();
        // Null alone would also fit a damaged file, so the log line and the still empty folder
        // tell a first run apart from one: nothing was moved aside or written.
        Assert.Null(WindowPlacement.Load(Path.Combine(folder, "window.json")));
        Assert.Contains("window: no remembered placement, the default one is used", memory.Lines);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
