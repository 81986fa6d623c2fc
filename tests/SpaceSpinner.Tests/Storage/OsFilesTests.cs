/*
 * Drives the low-level file calls behind saving and locking with real files, links and pipes in a
 * temporary folder. Failures of a single step are injected through a FileCalls subclass that also
 * keeps the handle, so a test can see whether it was closed. Calls that might block on a pipe run
 * under a ten-second limit, and after a timeout the pipe is released before the assertion fails.
 * Leaked handles are found by counting this process's open files under a folder before and after.
 * Tests that need pipes, links or those counts call RequireLinux first.
 */
using Microsoft.Win32.SafeHandles;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Tests.Faults;
using Xunit;

namespace SpaceSpinner.Tests.Storage;

/// <summary>
/// The file calls .NET lacks, at their edges: a new file's failures say which step failed and
/// leave nothing open; the names of a save's temporary files, ours and not ours; where a save
/// through a link lands; locking a folder that is a pipe; and calls made by every save and every
/// start that must not leave a file handle behind.
/// </summary>
public sealed class OsFilesTests : IDisposable
{
    private readonly TempPrefs _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Assert.Skip throws, so nothing after this call runs on another system. Call it before making
    /// a pipe or a link.
    /// </summary>
    private static void RequireLinux()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("the system calls are Linux's");
    }

    /// <summary>The system's calls with one step failing, keeping the handle of the file made.</summary>
    private sealed class KeptCalls(string stage) : FileCalls
    {
        /// <summary>
        /// Every override passes its call on to this, so only the stage named to the constructor
        /// fails, with EIO.
        /// </summary>
        private readonly FailingCalls _failing = new(stage, FailingCalls.EIO);

        public SafeFileHandle? Made { get; private set; }

        /// <summary>
        /// WriteNew throws in these tests and returns nothing, so the handle is caught here on its
        /// way through. Made stays null if the creation itself throws.
        /// </summary>
        public override SafeFileHandle CreateNew(string path) => Made = _failing.CreateNew(path);

        public override void Write(SafeFileHandle file, ReadOnlySpan<byte> bytes) => _failing.Write(file, bytes);

        public override int Sync(SafeFileHandle file) => _failing.Sync(file);

        public override int Close(SafeFileHandle file) => _failing.Close(file);
    }

    [Theory]
    [InlineData("write", null)]
    [InlineData("fsync", "could not flush \"{0}\" to disk: ")]
    [InlineData("close", "could not close \"{0}\": ")]
    public void ANewFileThatFailsSaysWhichStepFailedIsRemovedAndLeftClosed(string stage, string? message)
    {
        string path = Path.Combine(_t.Folder, "new.json");
        var calls = new KeptCalls(stage);
        var e = Assert.ThrowsAny<IOException>(() => OsFiles.WriteNew(path, "{}"u8, calls));
        // A failed write is held only to being an IOException. A failed fsync or close must also
        // name its step and the path and carry EIO as HResult; only the start of the message is
        // compared, which leaves the text after the colon free.
        if (message != null)
        {
            Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, path), e.Message);
            Assert.Equal(FailingCalls.EIO, e.HResult);
        }
        // This holds for the "close" stage too: a close that reports an error must still leave the
        // handle marked closed.
        Assert.True(calls.Made!.IsClosed, "the failed file's handle is still open");
        Assert.False(File.Exists(path));
    }

    /// <summary>
    /// The first row shows the accepted form: the target's name, the writer's process id, eight
    /// characters, three characters and "tmp", joined by dots. The others break it: "abcd123" and
    /// "xy" are one character short, "-42" is not plain digits, "abcd-234" has a hyphen, and
    /// "xyzXtmp" lacks the last dot.
    /// </summary>
    public static TheoryData<string, bool, int> TempNames() => new()
    {
        // a name beside "prefs.json", whether it is one of our temporary files, and whose (when it is)
        { "prefs.json.4242.abcd1234.xyz.tmp", true, 4242 },
        { "prefs.json.4242.abcd1234.xyz", false, 0 },
        { "prefs.json.4242.abcd1234.xyz.tmpx", false, 0 },
        { "prefs.json.4242.abcd1234.xyzXtmp", false, 0 },
        { "prefs.jsonx.4242.abcd1234.xyz.tmp", false, 0 },
        { "notes.4242.abcd1234.xyz.tmp", false, 0 },
        { "prefs.json.4242.abcd123.xyz.tmp", false, 0 },
        { "prefs.json.4242.abcd1234.xy.tmp", false, 0 },
        { "prefs.json.-42.abcd1234.xyz.tmp", false, 0 },
        { "prefs.json.42.abcd-234.xyz.tmp", false, 0 },
        { "prefs.json..tmp", false, 0 },
        { "prefs.json.tmp", false, 0 },
    };

    [Theory]
    [MemberData(nameof(TempNames))]
    public void OnlyTheNamesOurSavesGiveTheirTemporaryFilesCountAsThem(string name, bool ours, int pid)
    {
        Assert.Equal(ours, OsFiles.IsTempOf("prefs.json", name, out int writer));
        // The writer's id means something only for a matching name, so the 0 in the other rows is
        // not compared.
        if (!ours)
            return;
        Assert.Equal(pid, writer);
        // A freshly made name must be recognised as well, which keeps the maker and the matcher of
        // these names in step.
        Assert.True(OsFiles.IsTempOf("prefs.json", Path.GetFileName(OsFiles.TempPathFor("prefs.json")), out _));
    }

    [Fact]
    public void EveryCallRefusesANullPathAtOnce()
    {
        // Wrapped as lambdas so that each call runs, and is caught, on its own. IsTempOf appears
        // twice, with each of its names null in turn.
        Action[] calls =
        [
            () => OsFiles.KindOf(null!),
            () => OsFiles.SyncFolder(null!),
            () => OsFiles.WriteNew(null!, "{}"u8),
            () => OsFiles.TempPathFor(null!),
            () => OsFiles.IsTempOf(null!, "a", out _),
            () => OsFiles.IsTempOf("a", null!, out _),
            () => OsFiles.ClearStaleTemps(null!),
            () => OsFiles.FinalTarget(null!),
            () => OsFiles.LockFolder(null!, out _, out _),
            () => FolderLock.Take(null!, out _, out _),
            () => PrefStore.Open(_t.File).GetFloat(null!),
            () => PrefStore.Open(_t.File).DeleteKey(null!),
        ];
        for (int i = 0; i < calls.Length; i++)
        {
            var e = Record.Exception(calls[i]);
            // The index is in the message because the lambdas have no names; e is null when a call
            // threw nothing.
            Assert.True(e is ArgumentNullException, $"call {i} threw {e?.GetType().Name ?? "nothing"}");
        }
    }

    public static TheoryData<string, bool> LinkTargets() => new()
    {
        // what the link names, and whether a save goes to it (else to the link's own name)
        { "a file", true },
        { "nothing yet, in a folder that exists", true },
        { "nothing, in a folder that does not exist", false },
        { "a folder", false },
        { "a pipe", false },
    };

    [Theory]
    [MemberData(nameof(LinkTargets))]
    public void ASaveThroughALinkGoesToTheFileItNamesOnlyWhenThatIsAPlainFileOrNoneYet(string target, bool followed)
    {
        RequireLinux();
        // The folder "gone" is never created, so that link points into a missing folder. The other
        // targets lie directly in the temporary folder, which exists.
        string named = target switch
        {
            "nothing, in a folder that does not exist" => Path.Combine(_t.Folder, "gone", "real.json"),
            _ => Path.Combine(_t.Folder, "real.json"),
        };
        // The two "nothing" targets match no case here and stay absent, which leaves their links
        // dangling.
        switch (target)
        {
            case "a file":
                File.WriteAllText(named, "{}");
                break;
            case "a folder":
                Directory.CreateDirectory(named);
                break;
            case "a pipe":
                SpecialFiles.MakeFifo(named);
                break;
        }
        File.CreateSymbolicLink(_t.File, named);
        Assert.Equal(followed ? named : _t.File, OsFiles.FinalTarget(_t.File));
    }

    [Fact]
    public void LockingAPipeInTheFolderPlaceDoesNotWait()
    {
        RequireLinux();
        string pipe = Path.Combine(_t.Folder, "pipe");
        SpecialFiles.MakeFifo(pipe);
        SafeFileHandle? handle = null;
        // Opening a pipe for reading normally blocks until a writer comes, so the call gets a time
        // limit instead of hanging the test run.
        bool done = SpecialFiles.FinishesWithin(() => OsFiles.LockFolder(pipe, out handle, out _), TimeSpan.FromSeconds(10));
        if (!done)
            SpecialFiles.ReleaseFifoWriter(pipe);
        Assert.True(done, "locking a pipe waited for a writer");
        // Whether the lock was given is not asserted, only that the call came back; a handle it
        // did give is let go here.
        handle?.Dispose();
    }

    [Fact]
    public void FlushingAFolderAndFindingItLockedLeaveNoHandleOpen()
    {
        RequireLinux();
        string folder = Path.Combine(_t.Folder, "locked");
        Directory.CreateDirectory(folder);
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var held, out string problem));
        Assert.Equal("", problem);
        // Counted while the lock is held, so the handles the lock itself needs are part of the
        // baseline.
        int before = OpenCount(folder);
        const int Tries = 300;
        for (int i = 0; i < Tries; i++)
        {
            Assert.True(OsFiles.SyncFolder(folder));
            // The holder is this same process and the answer is still Held, so the lock shuts out
            // a second opening and not just other processes.
            Assert.Equal(OsFiles.FolderLockResult.Held, OsFiles.LockFolder(folder, out var none, out _));
            Assert.Null(none);
            Assert.Equal(FolderLock.Outcome.Held, FolderLock.Take(folder, out _, out _));
        }
        // One handle lost per round could add up to 300 here, so a leak shows even if the
        // finalizer has closed some of them.
        Assert.Equal(before, OpenCount(folder));
        held!.Dispose();
        Assert.Equal(0, OpenCount(folder));
    }

    [Fact]
    public void TheLockFilesNoteCanBeReadWhileTheLockIsHeld()
    {
        RequireLinux();
        string folder = Path.Combine(_t.Folder, "locked");
        // The folder has not been made beforehand, so Take has to create it.
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var held, out _));
        try
        {
            // Read as a person would, past the lock.
            using var cat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("cat", [Path.Combine(folder, FolderLock.FileName)]) { RedirectStandardOutput = true })!;
            // Read to the end before waiting for the exit: a child whose output pipe is full would
            // never finish.
            string note = cat.StandardOutput.ReadToEnd();
            cat.WaitForExit();
            // The note is the holder's process id and a newline, such as "4242\n" for process
            // 4242.
            Assert.Equal(Environment.ProcessId + "\n", note);
        }
        finally
        {
            held!.Dispose();
        }
    }

    [Fact]
    public void APipeWhereTheLockFileShouldBeLeavesTheFolderLockAloneAndIsNamed()
    {
        RequireLinux();
        string folder = Path.Combine(_t.Folder, "locked");
        Directory.CreateDirectory(folder);
        string lockFile = Path.Combine(folder, FolderLock.FileName);
        SpecialFiles.MakeFifo(lockFile);
        FolderLock? held = null;
        string problem = "";
        // Starts as something other than the expected Taken, so a Take that never assigned a
        // result cannot pass.
        var outcome = FolderLock.Outcome.Unavailable;
        bool done = SpecialFiles.FinishesWithin(() => outcome = FolderLock.Take(folder, out held, out problem), TimeSpan.FromSeconds(10));
        if (!done)
            SpecialFiles.ReleaseFifoWriter(lockFile);
        Assert.True(done, "taking the lock waited on the pipe");
        // The unusable lock file costs only the note: the lock is still given, and problem says
        // what stands in the way.
        Assert.Equal(FolderLock.Outcome.Taken, outcome);
        Assert.Equal($"the lock file cannot be used: \"{lockFile}\" is not a plain file", problem);
        // A second Take being refused shows that the folder is really locked, although its lock
        // file is a pipe.
        Assert.Equal(FolderLock.Outcome.Held, FolderLock.Take(folder, out _, out _));
        held!.Dispose();
        // The pipe is still there, so this also shows that letting go works without a usable lock
        // file.
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void ALockLetGoHoldsNothingOpen()
    {
        RequireLinux();
        string folder = Path.Combine(_t.Folder, "locked");
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var held, out _));
        // OpenCount matches the folder itself as well as files in it, so the two are the folder's
        // handle and the lock file's.
        Assert.Equal(2, OpenCount(folder));
        held!.Dispose();
        Assert.Equal(0, OpenCount(folder));
    }

    /// <summary>How many of this process's open files are <paramref name="path"/> or lie in it.</summary>
    private static int OpenCount(string path) =>
        StoreLinesTests.OpenFiles().Count(f => f == path || f.StartsWith(path + "/", StringComparison.Ordinal));
}
