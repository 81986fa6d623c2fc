/*
 * Brings a preference file into trouble (broken, locked, too large, a folder, a pipe, a link) and
 * compares complete log lines and the SaveProblem text. Errors that a real disk will not produce
 * on demand come from FailingCalls, which is passed to Open or set as the store's Calls. The clock
 * stands still at Now, so Stamp predicts the name of each copy exactly. CheckCanSave and Save have
 * to give the same answer and message, so several tests run once with each of them as the first
 * call. OpenFiles at the end lists the process's open files, to show that a handle was closed.
 */
using System.Text;
using Microsoft.Win32.SafeHandles;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Tests.Faults;
using Xunit;

namespace SpaceSpinner.Tests.Storage;

/// <summary>
/// What the preference store tells the player's log when a file or a save goes wrong, word for
/// word: each refusal and each problem once, with the file and the reason, and what the toast
/// then says. Also what it leaves open behind it: no file handle outlives a check or a move.
/// </summary>
public sealed class StoreLinesTests : IDisposable
{
    private readonly TempPrefs _t = new();

    public void Dispose() => _t.Dispose();

    private static readonly DateTime Now = new(2026, 12, 23, 5, 36, 32);

    /// <summary>
    /// Gives 20261223-053632. The invariant culture keeps the digits the same on machines whose
    /// culture uses another calendar.
    /// </summary>
    private string Stamp => Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("check")]
    [InlineData("save")]
    public void AFileThatCanNeitherBeReadNorMovedAsideIsNeverSavedOverAndBothAreSaidOnce(string how)
    {
        // Broken JSON makes Open want to move the file aside. The loop then takes all hundred
        // names, the plain one and -2 to -100, with folders, so the move finds no free place.
        File.WriteAllText(_t.File, "{ not json");
        // Every name a copy could take is taken.
        for (int n = 1; n <= 100; n++)
            Directory.CreateDirectory(_t.File + (n == 1 ? $".{Stamp}.corrupt" : $".{Stamp}-{n}.corrupt"));

        var store = PrefStore.Open(_t.File, () => Now);
        string warning = Assert.Single(_t.Warnings);
        Assert.StartsWith($"warning: prefs: \"{_t.File}\" could not be read (the file is not valid JSON: ", warning);
        Assert.EndsWith(") and could not be moved aside (every copy name is taken); started from defaults and will not save over it", warning);

        store.SetString("CoinCount", "5");
        // Either call may be the first to refuse and log. The two calls that follow refuse as well
        // but add no second error.
        Assert.False(how == "check" ? store.CheckCanSave() : store.Save());
        Assert.False(store.Save());
        Assert.False(store.CheckCanSave());
        // With no copy made, this file is all that is left of the player's data, so it must stay
        // untouched.
        Assert.Equal("{ not json", File.ReadAllText(_t.File));
        Assert.Equal([$"error: prefs: not saving preferences: \"{_t.File}\" could not be read or moved aside, and saving would overwrite it"], _t.Errors);
        // Short text for the player: the name of the file without its folder.
        Assert.Equal("prefs.json could not be read", store.SaveProblem);
    }

    public static TheoryData<string, int, string, string> UnreadableFiles() => new()
    {
        // why the read fails, the system's error number, the log line's middle, the toast's reason
        { "locked", 11, "is locked by another program", "another program holds prefs.json" },
        { "not ours", FailingCalls.EACCES, "may not be read", "prefs.json may not be read" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AFileInUseOrNotOursIsLeftAsItIsAndSaidOnceEvenWhenSavesAreTried(string why, int errno, string middle, string reason)
    {
        // The label only tells the rows apart in the test's name.
        _ = why;
        File.WriteAllText(_t.File, """{"version":1,"text":{"CoinCount":"40"}}""");
        // Only reading fails, while the content on disk is good. The failure says nothing against
        // the content, so the file is neither moved nor marked as corrupt.
        var calls = new FailingCalls("read", errno);
        var store = PrefStore.Open(_t.File, () => Now, calls);

        string error = Assert.Single(_t.Errors);
        Assert.StartsWith($"error: prefs: \"{_t.File}\" {middle} (", error);
        Assert.EndsWith("); playing from defaults without saving, and the file is left as it is", error);
        // A save would now replace the player's 40 by 0. Both attempts are refused, and the error
        // from Open remains the only one.
        store.SetString("CoinCount", "0");
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Single(_t.Errors);
        Assert.Equal(reason, store.SaveProblem);
        Assert.Equal("""{"version":1,"text":{"CoinCount":"40"}}""", File.ReadAllText(_t.File));
    }

    [Fact]
    public void AReadThatFailsOtherwiseMovesTheFileAsideAsUnreadable()
    {
        File.WriteAllText(_t.File, """{"version":1,"text":{"CoinCount":"40"}}""");
        // The counterpart of the locked file: a read error that is neither a lock nor a missing
        // permission does get the file moved aside, although its content is good.
        var store = PrefStore.Open(_t.File, () => Now, new FailingCalls("read", FailingCalls.EIO));

        string warning = Assert.Single(_t.Warnings);
        Assert.StartsWith($"warning: prefs: \"{_t.File}\" could not be read (", warning);
        Assert.EndsWith($"); moved it to \"{_t.File}.{Stamp}.corrupt\" and started from defaults", warning);
        Assert.Empty(_t.Errors);
        // Back to the system's own calls. Once the file has been moved aside, nothing is left to
        // protect and saving works again, unlike after a locked file.
        store.Calls = FileCalls.System;
        store.SetString("CoinCount", "1");
        Assert.True(store.Save());
    }

    [Fact]
    public void APipeNamedLikeTheFileIsMovedAsideWithItsReason()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("named pipes as files are a Linux matter here");
        SpecialFiles.MakeFifo(_t.File);
        PrefStore? store = null;
        // Opening a pipe for reading normally blocks until somebody opens it for writing, so a
        // plain call here could hang the whole test run.
        bool opened = SpecialFiles.FinishesWithin(() => store = PrefStore.Open(_t.File, () => Now), TimeSpan.FromSeconds(10));
        // Frees the thread that is still waiting on the pipe before the assertion reports the
        // failure.
        if (!opened)
            SpecialFiles.ReleaseFifoWriter(_t.File);
        Assert.True(opened, "opening a pipe named prefs.json did not return");
        Assert.Equal(
            [$"warning: prefs: \"{_t.File}\" could not be read (it is not a regular file but a pipe, socket or device); moved it to \"{_t.File}.{Stamp}.corrupt\" and started from defaults"],
            _t.Warnings);
        // The move renames the pipe itself and does not read it, so the copy is still a special
        // file.
        Assert.Equal(FileKind.Special, OsFiles.KindOf($"{_t.File}.{Stamp}.corrupt"));
        Assert.Empty(store!.Keys);
    }

    [Fact]
    public void AFileOverTheLimitIsMovedAsideWithItsSizeAndNotHeldOpen()
    {
        // One byte over the limit, the smallest size that has to be refused.
        File.WriteAllBytes(_t.File, StoreRulesTests.FileOfSize(_t.Folder, PrefStore.MaxFileBytes + 1));
        PrefStore.Open(_t.File, () => Now);
        string copy = $"{_t.File}.{Stamp}.corrupt";
        Assert.Equal(
            [$"warning: prefs: \"{_t.File}\" could not be read ({PrefStore.MaxFileBytes + 1} bytes is more than the limit of {PrefStore.MaxFileBytes}); moved it to \"{copy}\" and started from defaults"],
            _t.Warnings);
        // The links in /proc/self/fd follow a renamed file, so a handle left open would be listed
        // under the name of the copy. Where that folder does not exist the list is empty and this
        // check cannot fail.
        Assert.DoesNotContain(copy, OpenFiles());
    }

    [Theory]
    [InlineData("check")]
    [InlineData("save")]
    public void ACheckOrASaveOverTheLimitIsRefusedWithTheSizeAndOneAtTheLimitIsNot(string how)
    {
        // Exactly at the limit, so the file has to load and to pass a check or a save unchanged.
        File.WriteAllBytes(_t.File, StoreRulesTests.FileOfSize(_t.Folder, PrefStore.MaxFileBytes));
        var store = PrefStore.Open(_t.File, () => Now);
        string text = store.GetString("k");
        Assert.True(how == "check" ? store.CheckCanSave() : store.Save());
        Assert.EndsWith("}\n", File.ReadAllText(_t.File), StringComparison.Ordinal);

        // One more ASCII letter is one more byte, which gives the limit plus one named in the
        // error. The size is that of the whole file, including its closing brace and newline.
        store.SetString("k", text + "y");
        Assert.False(how == "check" ? store.CheckCanSave() : store.Save());
        Assert.Equal(
            [$"error: prefs: not saving preferences to \"{_t.File}\": {PrefStore.MaxFileBytes + 1} bytes is more than the limit of {PrefStore.MaxFileBytes}"],
            _t.Errors);
        Assert.Equal("the settings have grown too large", store.SaveProblem);
    }

    [Theory]
    [InlineData("check")]
    [InlineData("save")]
    public void AFolderWhereTheFileShouldBeRefusesChecksAndSavesInOneLine(string how)
    {
        // Opened while nothing is there, and the folder is made afterwards. The only error is then
        // that of the check or the save and not one from loading.
        var store = PrefStore.Open(_t.File, () => Now);
        Directory.CreateDirectory(_t.File);
        store.SetString("CoinCount", "5");
        Assert.False(how == "check" ? store.CheckCanSave() : store.Save());
        Assert.Equal([$"error: prefs: could not save preferences to \"{_t.File}\": it is a folder"], _t.Errors);
        Assert.Equal("prefs.json is a folder", store.SaveProblem);
    }

    [Fact]
    public void ACheckThatCannotWriteSaysWhyAndAGoodCheckLeavesNothingOpenOrBehind()
    {
        var store = PrefStore.Open(_t.File, () => Now);
        store.SetString("CoinCount", "5");
        // Keeps hold of the file that the check creates. Made would be null if the check answered
        // without trying to write.
        var calls = new HandleKeeper();
        store.Calls = calls;
        Assert.True(store.CheckCanSave());
        Assert.True(calls.Made!.IsClosed, "the check's file is still open");
        // Not even prefs.json exists afterwards: a check tries out the writing but leaves the real
        // save to Save.
        Assert.Empty(_t.FileNames());
        Assert.Empty(_t.Memory.Lines);

        store.Calls = new FailingCalls("write", FailingCalls.EIO);
        Assert.False(store.CheckCanSave());
        string error = Assert.Single(_t.Errors);
        Assert.StartsWith($"error: prefs: could not save preferences to \"{_t.File}\": ", error);
        // The reason comes from the system and its wording varies, so only its presence is
        // checked. The comparison of the beginning alone would also accept a line that stops after
        // the colon.
        Assert.True(error.Length > $"error: prefs: could not save preferences to \"{_t.File}\": ".Length, "the reason is missing");
        Assert.Equal("the disk reported an error", store.SaveProblem);
        Assert.Empty(_t.FileNames());
    }

    /// <summary>The system's calls, keeping the handle of the file it made.</summary>
    private sealed class HandleKeeper : FileCalls
    {
        /// <summary>
        /// Null until the store creates its first file, then the handle of the latest one.
        /// </summary>
        public SafeFileHandle? Made { get; private set; }

        /// <summary>
        /// The assignment also yields the handle, so the store receives the same object and remains
        /// the one that closes it.
        /// </summary>
        public override SafeFileHandle CreateNew(string path) => Made = base.CreateNew(path);
    }

    [Fact]
    public void EntriesThatCannotBeUsedAreListedInOneWarningWithTheCopyKeptOrNot()
    {
        // The lengths sit on the edge where a shown value is cut. 38 letters and two quotes make
        // 40 characters and appear whole. The object begins with the six characters {"f":" and so
        // has room for 34 more before the dots.
        string fifty = new('x', 50), thirtyEight = new('y', 38);
        File.WriteAllText(_t.File,
            """{"version":1,"colour":2,"int":{"a":"five","b":"Y"},"float":{"c":"abc","d":"1e39"},"text":{"e":{"f":"X"}}}"""
                .Replace("Y", thirtyEight, StringComparison.Ordinal).Replace("X", fifty, StringComparison.Ordinal));
        // Six entries cannot be used, and they share one warning. "1e39" is among them because the
        // largest float is about 3.4e38.
        PrefStore.Open(_t.File, () => Now);
        string copy = $"{_t.File}.{Stamp}.corrupt";
        Assert.Equal(
            [$"warning: prefs: \"{_t.File}\" holds what cannot be used (an unknown member \"colour\"; the int entry \"a\" holds \"five\"; "
                + $"the int entry \"b\" holds \"{thirtyEight}\"; the float entry \"c\" holds \"abc\"; the float entry \"d\" holds \"1e39\"; "
                + $"the text entry \"e\" holds {{\"f\":\"{fifty[..34]}...); the rest is read, and the file as it was is kept as \"{copy}\""],
            _t.Warnings);

        // The copy's names all taken: the warning says no copy was kept.
        _t.Memory.Clear();
        // The file was copied and not moved, so the second Open meets the same bad entries again,
        // this time with every name for a copy taken.
        File.Delete(copy);
        for (int n = 1; n <= 100; n++)
            File.WriteAllText(_t.File + (n == 1 ? $".{Stamp}.corrupt" : $".{Stamp}-{n}.corrupt"), "taken");
        PrefStore.Open(_t.File, () => Now);
        string warning = Assert.Single(_t.Warnings);
        Assert.EndsWith("; the rest is read, and no copy of the file could be kept", warning);
    }

    [Fact]
    public void AnIntegerReadFromTextIsTheSameEntryAsTheOneSetSoSettingItAgainChangesNothing()
    {
        // Numbers written as text are accepted for entries, without a warning. They have to become
        // the same entries as set ones; otherwise setting the value already held would count as a
        // change and cause a needless save.
        File.WriteAllText(_t.File, """{"version":1,"int":{"n":"5","m":7},"float":{"f":"2.5"}}""");
        var store = PrefStore.Open(_t.File, () => Now);
        store.SetInt("n", 5);
        store.SetInt("m", 7);
        store.SetFloat("f", 2.5f);
        Assert.False(store.HasUnsavedChanges);
        Assert.Empty(_t.Memory.Lines);
    }

    [Theory]
    [InlineData(1, "removed 1 temporary file of interrupted saves")]
    [InlineData(2, "removed 2 temporary files of interrupted saves")]
    public void TheTemporaryFilesOfCutOffSavesAreCountedInOneLine(int count, string line)
    {
        // The name of a temporary file carries a process number. One that belongs to no running
        // process marks the file as left over from a save that was cut off.
        int dead = StoreFaultTests.DeadPid();
        for (int i = 0; i < count; i++)
            File.WriteAllText(Path.Combine(_t.Folder, $"prefs.json.{dead}.abcd123{i}.xyz.tmp"), "{ half");
        PrefStore.Open(_t.File, () => Now);
        // One line for all files, with the singular for 1 and the plural for 2. It has no "error:
        // " or "warning: " in front, since nothing was lost.
        Assert.Equal([$"prefs: {line} in \"{_t.Folder}\""], _t.Memory.Lines);
        Assert.Empty(_t.FileNames());
    }

    [Fact]
    public void ThroughALinkTheLeftoversBesideTheFileItNamesAreClearedToo()
    {
        string elsewhere = Path.Combine(_t.Folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string real = Path.Combine(elsewhere, "real.json");
        File.WriteAllText(real, """{"version":1,"text":{"CoinCount":"3"}}""");
        File.CreateSymbolicLink(_t.File, real);
        int dead = StoreFaultTests.DeadPid();
        // Named after real.json and not after prefs.json, so Open finds it only by following the
        // link and looking beside the file it points to.
        string leftover = Path.Combine(elsewhere, $"real.json.{dead}.abcd1234.xyz.tmp");
        File.WriteAllText(leftover, "{ half");

        var store = PrefStore.Open(_t.File, () => Now);
        Assert.Equal("3", store.GetString("CoinCount"));
        Assert.False(File.Exists(leftover));
        // The line names the folder that was cleared, which is that of the real file and not that
        // of the link.
        Assert.Equal([$"prefs: removed 1 temporary file of interrupted saves in \"{elsewhere}\""], _t.Memory.Lines);
    }

    [Fact]
    public void NoCopyIsKeptOfAFileThatIsNotThere()
    {
        var store = PrefStore.Open(_t.File, () => Now);
        Assert.Null(store.KeepCopy(() => Now));
        // A folder under the file's name is as little worth a copy as a missing file. Both give
        // null, and the listing at the end shows that no copy was begun.
        Directory.CreateDirectory(_t.File);
        Assert.Null(store.KeepCopy(() => Now));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_t.Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void NoCopyIsKeptOfAPipe()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("named pipes as files are a Linux matter here");
        var store = PrefStore.Open(_t.File, () => Now);
        SpecialFiles.MakeFifo(_t.File);
        // A starting value that KeepCopy does not return, so that null at the end must come from
        // the call and not from a call that never ran.
        string? copy = "unset";
        // Reading the pipe could wait for ever, so a KeepCopy that tried it would be caught by the
        // time limit.
        bool done = SpecialFiles.FinishesWithin(() => copy = store.KeepCopy(() => Now), TimeSpan.FromSeconds(10));
        if (!done)
            SpecialFiles.ReleaseFifoWriter(_t.File);
        Assert.True(done, "keeping a copy of a pipe did not return");
        Assert.Null(copy);
    }

    /// <summary>The files this process holds open (Linux; empty elsewhere).</summary>
    internal static string[] OpenFiles()
    {
        if (!Directory.Exists("/proc/self/fd"))
            return [];
        var targets = new List<string>();
        // The entries are links named after descriptor numbers, and each link's target is the path
        // of the open file. Some may be closed between the listing and the look at the link, so
        // one that fails is passed over.
        foreach (string fd in Directory.GetFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target)
                    targets.Add(target);
            }
            catch (IOException)
            {
                // Closed while we looked.
            }
        }
        return [.. targets];
    }
}
