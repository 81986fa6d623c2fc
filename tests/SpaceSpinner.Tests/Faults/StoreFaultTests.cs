/*
 * Exercises PrefStore and FolderLock against real files, mostly in this process, and through
 * DriverProcess where a separate running game is needed. Tests inside the process work on a
 * TempPrefs folder, reopening the file with a fresh PrefStore to see what reached the disk. The
 * tests that start a game make their own root in the temp folder and delete it in a finally block,
 * after the child has been disposed. Tests that depend on Linux or on an installed tool skip
 * elsewhere.
 */
using System.Diagnostics;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Storage;
using Xunit;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// The preference file's folder under faults: a pipe, socket or device named prefs.json, the
/// temporary files of saves cut off by a kill, the folder's entries flushed after the rename, and
/// the lock that keeps a second copy of the game off the folder.
/// </summary>
public sealed class StoreFaultTests
{
    public static TheoryData<string> SpecialKinds => new() { "fifo", "socket", "link to /dev/zero", "link to /dev/null" };

    /// <summary>
    /// Assert.Skip throws, so a caller gets no further than this call on other systems.
    /// </summary>
    private static void RequireUnix()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("pipes, sockets and /dev links as files are a Linux matter here");
    }

    [Theory]
    [MemberData(nameof(SpecialKinds))]
    public void APipeSocketOrDeviceNamedLikeTheFileIsMovedAsideAndTheGameStartsOnDefaults(string kind)
    {
        RequireUnix();
        using var temp = new TempPrefs();
        SpecialFiles.Make(kind, temp.File);
        PrefStore? store = null;
        // Opening a pipe for reading blocks until someone opens its writing end, so the open runs
        // on a worker thread and a hang becomes a failed assertion after 10 seconds.
        bool opened = SpecialFiles.FinishesWithin(() => store = PrefStore.Open(temp.File), TimeSpan.FromSeconds(10));
        if (!opened)
            SpecialFiles.ReleaseFifoWriter(temp.File);
        Assert.True(opened, $"opening a {kind} named prefs.json did not return");

        Assert.Empty(store!.Keys);
        var warning = Assert.Single(temp.Warnings);
        Assert.Contains("could not be read", warning);
        // Kept aside under the corrupt name, so the next save writes a plain file in its place.
        var names = temp.FileNames();
        Assert.Single(names, n => n.StartsWith("prefs.json.", StringComparison.Ordinal) && n.EndsWith(".corrupt", StringComparison.Ordinal));
        Assert.DoesNotContain("prefs.json", names);
        store.SetString("CoinCount", "5");
        Assert.True(store.Save());
        // For the two link kinds this shows that the save put a plain file in place and did not
        // write through a link to the device.
        Assert.Equal(FileKind.Regular, OsFiles.KindOf(temp.File));
        Assert.Equal("5", PrefStore.Open(temp.File).GetString("CoinCount"));
    }

    [Fact]
    public void OpeningClearsTheTemporaryFilesOfInterruptedSavesAndNothingElse()
    {
        using var temp = new TempPrefs();
        var store = PrefStore.Open(temp.File);
        store.SetString("CoinCount", "12");
        Assert.True(store.Save());

        int dead = DeadPid();
        int me = Environment.ProcessId;
        string Temp(int pid, string random) => Path.Combine(temp.Folder, $"prefs.json.{pid}.{random}.tmp");
        // Three leftovers with well-formed names: one whose process has ended, one of this process
        // made to look an hour old, and one of this process just written, which could be a save
        // still under way and must stay.
        string deadWriter = Temp(dead, "abcd1234.xyz"), oldOfMine = Temp(me, "old00000.aaa"), liveWriter = Temp(me, "live0000.bbb");
        foreach (var path in new[] { deadWriter, oldOfMine, liveWriter })
            File.WriteAllText(path, "{ half a save");
        File.SetLastWriteTimeUtc(oldOfMine, DateTime.UtcNow.AddHours(-1));
        // Near misses that must survive: "prefs.json.12.tmp" has a process id but no random part,
        // and "prefs.jsonx..." belongs to a file of another name.
        string[] others = ["prefs.json.bak", "notes.tmp", "prefs.json.12.tmp", "prefs.jsonx.1.abcd1234.xyz.tmp"];
        foreach (var name in others)
            File.WriteAllText(Path.Combine(temp.Folder, name), "not ours");

        var reopened = PrefStore.Open(temp.File);

        Assert.Equal("12", reopened.GetString("CoinCount"));
        // Two of the three leftovers go, so six names remain: the four others, prefs.json and the
        // fresh temporary file. The comparison is by position, hence the ordinal sort.
        Assert.Equal(others.Append("prefs.json").Append(Path.GetFileName(liveWriter)).Order(StringComparer.Ordinal), temp.FileNames());
        Assert.Contains(temp.Memory.Lines, l => l.StartsWith("prefs: removed 2 temporary files", StringComparison.Ordinal));
        Assert.Empty(temp.Warnings);
    }

    /// <summary>The id of a process that has ended.</summary>
    internal static int DeadPid()
    {
        using var p = Process.Start(new ProcessStartInfo("dotnet", "--version") { RedirectStandardOutput = true })!;
        // The output is drained before waiting, since a child that fills its pipe would block and
        // never exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void ASaveFlushesTheFolderAfterTheNewFileIsInPlace()
    {
        using var temp = new TempPrefs();
        var store = PrefStore.Open(temp.File);
        var seen = new List<(string Folder, string Coins)>();
        store.SyncFolder = folder =>
        {
            // Reads the file from disk at the moment of the flush. Seeing "1" and then "2" proves
            // the new file was already in place; a flush ahead of the rename would see the value
            // of the save before.
            seen.Add((folder, PrefStore.Open(temp.File).GetString("CoinCount")));
            return true;
        };
        store.SetString("CoinCount", "1");
        Assert.True(store.Save());
        store.SetString("CoinCount", "2");
        Assert.True(store.Save());
        Assert.Equal([(temp.Folder, "1"), (temp.Folder, "2")], seen);

        // The system's own flush works on a real folder, and a folder that cannot be flushed is said once.
        if (OperatingSystem.IsLinux())
        {
            Assert.True(OsFiles.SyncFolder(temp.Folder));
            Assert.False(OsFiles.SyncFolder(Path.Combine(temp.Folder, "missing")));
            // Two saves with a failing flush must give one warning between them, so the message
            // does not repeat with each save.
            store.SyncFolder = _ => false;
            store.Save();
            store.Save();
            Assert.Single(temp.Warnings, w => w.Contains("could not flush the folder", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheRunningGameFlushesTheFolderAfterEveryRenameOfItsFile()
    {
        RequireUnix();
        if (Window.WindowTools.Which("strace") is null)
            Assert.Skip("strace is not installed");
        string root = Path.Combine(Path.GetTempPath(), "ss-strace-" + Guid.NewGuid().ToString("N"));
        string trace = Path.Combine(root, "trace.txt");
        Directory.CreateDirectory(root);
        try
        {
            // With -f each trace line starts with a thread id, and -y prints the path behind a
            // descriptor; the checks below rely on both. The game must have ended before the trace
            // is read, or its last lines could be missing.
            using (var game = DriverProcess.Start(root, ["strace", "-f", "-y", "-qq", "-e", "trace=rename,renameat,renameat2,fsync", "-o", trace], "--seconds", "60"))
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)) == 0, $"the traced game did not finish: {game.Errors}");
            string folder = Path.Combine(root, "config", "space-spinner");
            var lines = File.ReadAllLines(trace);
            // The closing quote in the pattern matters: a temporary name such as
            // "prefs.json.12.abc.tmp" does not match by itself, only a path that ends in
            // prefs.json does.
            var renames = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains("rename", StringComparison.Ordinal) && x.l.Contains("prefs.json\"", StringComparison.Ordinal)).ToList();
            // A minute of the scripted player writes the file at least at its first payment and its first purchase.
            Assert.True(renames.Count >= 2, $"only {renames.Count} saves traced:\n{string.Join("\n", lines.Take(20))}");
            foreach (var (line, at) in renames)
            {
                string thread = line.Split(' ', 2)[0];
                // Looks for a later fsync by the same thread on the folder itself. In a line like
                // "812 fsync(7</x/space-spinner>)" the closing "&gt;)" rules out files inside the
                // folder.
                bool synced = lines.Skip(at + 1).Any(l => l.StartsWith(thread + " ", StringComparison.Ordinal) && l.Contains($"fsync(", StringComparison.Ordinal) && l.Contains($"<{folder}>)", StringComparison.Ordinal));
                Assert.True(synced, $"no fsync of {folder} after: {line}");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void TheFolderLockKeepsASecondCopyOffUntilTheFirstEndsHoweverItEnds()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ss-lock-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so this also shows that Take creates it.
            Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var first, out _));
            Assert.Equal(FolderLock.Outcome.Held, FolderLock.Take(folder, out var second, out string why));
            Assert.Null(second);
            Assert.NotEmpty(why);
            first!.Dispose();
            Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var again, out _));
            again!.Dispose();

            // A folder that cannot be made is no lock held by anyone.
            string blocked = Path.Combine(folder, "file");
            File.WriteAllText(blocked, "");
            // A path below a plain file can never become a folder, and the result must be
            // Unavailable rather than Held, which would wrongly point to another running copy.
            Assert.Equal(FolderLock.Outcome.Unavailable, FolderLock.Take(Path.Combine(blocked, "below"), out _, out _));

            // Another process holds it while it runs, and a hard kill lets go of it.
            string root = Path.Combine(folder, "game");
            using var game = DriverProcess.Start(root);
            // Waiting for "started" makes sure the child already has its lock before this process
            // tries for the same folder.
            Assert.True(game.WaitFor("started", TimeSpan.FromSeconds(60)), game.Errors);
            string gameFolder = Path.Combine(root, "config", "space-spinner");
            Assert.Equal(FolderLock.Outcome.Held, FolderLock.Take(gameFolder, out _, out _));
            using (var second2 = DriverProcess.Start(root))
                Assert.Equal(1, second2.WaitForExit(TimeSpan.FromSeconds(60)));
            game.KillHard();
            // A killed process runs no cleanup of its own, so Taken here means the lock does not
            // depend on the holder letting go in an orderly way.
            Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(gameFolder, out var afterKill, out _));
            afterKill!.Dispose();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
