/*
 * Puts the preference store, the window placement and the folder lock through disk faults, odd
 * files and refused permissions, then checks what is left on disk, in the log and on screen. Tests
 * of a single class work in a TempPrefs folder and read back its file names and log lines. Tests
 * of the whole game pass GameFixture an openStore delegate, which prepares the folder before the
 * store is opened, or run the game as separate processes. FailingCalls makes one named stage fail
 * with a given error number. The theories choose their set-up by comparing case names as strings,
 * so a name changed in the data must change in the body too.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using System.Text.RegularExpressions;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Storage;
using Xunit;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// Saves and the folder under faults: a disk that fails the write, the flush or the close, a lock
/// file that cannot be used, something planted at the window file's temporary name, a preference
/// file that is a link or may not be read, a file with one bad entry, and saves that cannot happen
/// at all, which the player is told about.
/// </summary>
public sealed class SaveFaultTests
{
    /// <summary>
    /// Assert.Skip ends the test by throwing, so callers put this first, before they create a
    /// folder that would need clearing up.
    /// </summary>
    private static void RequireLinux()
    {
        if (!OperatingSystem.IsLinux())
            Assert.Skip("links, flock and the system's error numbers are a Linux matter here");
    }

    /// <summary>
    /// Asks the platform for the error's text, so the expected log line follows the system's own
    /// wording instead of a copy kept here.
    /// </summary>
    private static string Message(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    /// <summary>
    /// Each row gives the file, the stage that fails and the error number it fails with. Both files
    /// go through the same three stages.
    /// </summary>
    public static TheoryData<string, string, int> FailedSteps => new()
    {
        { "prefs.json", "write", FailingCalls.ENOSPC },
        { "prefs.json", "fsync", FailingCalls.EIO },
        { "prefs.json", "close", FailingCalls.EIO },
        { "window.json", "write", FailingCalls.ENOSPC },
        { "window.json", "fsync", FailingCalls.EIO },
        { "window.json", "close", FailingCalls.EIO },
    };

    /// <summary>
    /// Two delegates let both files share the assertions: save tells whether the new value got
    /// through, and held reads what the file on disk says. In the preference rows 100 is saved,
    /// saving 200 fails, held must still give 100, and the same save then succeeds.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedSteps))]
    public void AFailedWriteFlushOrCloseNeverReplacesTheGoodFileAndIsLogged(string file, string stage, int errno)
    {
        RequireLinux();
        using var temp = new TempPrefs();
        var failing = new FailingCalls(stage, errno);
        string path = Path.Combine(temp.Folder, file);
        Func<bool> save;
        Func<string> held;
        if (file == "prefs.json")
        {
            // The first save uses working calls, because there must be a good file to lose. The
            // failing calls go in only after it.
            var store = PrefStore.Open(path);
            store.SetString("CoinCount", "100");
            Assert.True(store.Save());
            store.SetString("CoinCount", "200");
            store.Calls = failing;
            save = store.Save;
            // Opens a fresh store each time. The one above already has 200 in memory and would not
            // show what the file holds.
            held = () => PrefStore.Open(path).GetString("CoinCount", "missing");
        }
        else
        {
            new WindowPlacement(10, 20, 300, 400, false).Save(path);
            // The outcome is read back from the file: a width of 700 means the new placement was
            // written, 300 that the old one stands.
            save = () =>
            {
                new WindowPlacement(50, 60, 700, 800, true).Save(path, failing);
                return WindowPlacement.Load(path)!.Width == 700;
            };
            held = () => WindowPlacement.Load(path)!.Width.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        string before = held();

        Assert.False(save(), $"the {stage} failed, yet the save went through");
        // Exactly one failure shows that the stage was really reached, and that the save did not
        // go on to try it again.
        Assert.Equal(1, failing.Failures);
        Assert.Equal(before, held());
        // The file must be alone in the folder, so a temporary file left by the failed save is
        // caught here.
        Assert.Equal([file], temp.FileNames());
        // Either level will do, but one line must carry both the full path and the system's text
        // for the error.
        Assert.Contains(temp.Memory.Lines, l => (l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal))
            && l.Contains(path, StringComparison.Ordinal) && l.Contains(Message(errno), StringComparison.Ordinal));

        // Once the disk is well again the next save goes through.
        failing.Stage = "none";
        // Nothing is set again before this call, so the store must still hold the unsaved 200
        // after its failure. The window's delegate passes the same failing object, so it sees the
        // changed stage as well.
        Assert.True(save());
    }

    public static TheoryData<string> LockBlockers => new()
    {
        "a folder", "a folder with files in it", "a dangling link", "a link to a folder", "a link loop", "a pipe", "a file of another user",
    };

    /// <summary>
    /// Takes the lock, is refused a second time, lets go and takes it again. Both attempts come
    /// from this one process, so the lock must also keep apart two holders within a process.
    /// </summary>
    [Theory]
    [MemberData(nameof(LockBlockers))]
    [UnsupportedOSPlatform("windows")]
    public void WhateverStandsAtTheLockFileASecondCopyIsKeptOff(string what)
    {
        RequireLinux();
        using var temp = new TempPrefs();
        // Locks a folder one level down, so that the link targets can lie beside it and not inside
        // it.
        string folder = Path.Combine(temp.Folder, "config");
        string lockPath = Path.Combine(folder, FolderLock.FileName);
        Directory.CreateDirectory(folder);
        // There is no default case: a name missing here would leave an ordinary folder, and the
        // test would no longer cover that blocker.
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(lockPath);
                break;
            case "a folder with files in it":
                Directory.CreateDirectory(lockPath);
                // A folder with something in it cannot be removed by a plain, non-recursive
                // delete, which sets this case apart from the empty folder.
                File.WriteAllText(Path.Combine(lockPath, "note"), "");
                break;
            case "a dangling link":
                // The parent folder "gone" is missing too, so opening the link cannot simply
                // create the file it names.
                File.CreateSymbolicLink(lockPath, Path.Combine(temp.Folder, "gone", "lock"));
                break;
            case "a link to a folder":
                Directory.CreateDirectory(Path.Combine(temp.Folder, "elsewhere"));
                File.CreateSymbolicLink(lockPath, Path.Combine(temp.Folder, "elsewhere"));
                break;
            case "a link loop":
                // The link names itself, so the system gives up resolving it and reports an error.
                File.CreateSymbolicLink(lockPath, lockPath);
                break;
            case "a pipe":
                // Opening a pipe for reading alone or writing alone normally waits for the other
                // end, so a careless open would hang here instead of failing.
                SpecialFiles.MakeFifo(lockPath);
                break;
            case "a file of another user":
                // The other user is imitated by a file of one's own with read permission only,
                // which makes opening it for writing fail. Root is not bound by that mode, so the
                // case would prove nothing there.
                Assert.SkipWhen(Environment.IsPrivilegedProcess, "root opens a file of another user");
                File.WriteAllText(lockPath, "");
                File.SetUnixFileMode(lockPath, UnixFileMode.UserRead);
                break;
        }

        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var first, out _));
        Assert.Equal(FolderLock.Outcome.Held, FolderLock.Take(folder, out var second, out string why));
        Assert.Null(second);
        Assert.NotEmpty(why);
        first!.Dispose();
        // Success after the release shows that the second attempt was refused because of the first
        // holder and not because of what stands at the lock path.
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var again, out _));
        again!.Dispose();
    }

    /// <summary>
    /// Checks the same rule between real processes: the first must report that it started before
    /// the second is launched, so it is known which one has the folder. The second must then end by
    /// itself with exit code 1.
    /// </summary>
    [Fact]
    public void TwoGamesOnAFolderWhoseLockFileIsAFolderDoNotBothPlay()
    {
        RequireLinux();
        string root = Path.Combine(Path.GetTempPath(), "ss-lockdir-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "config", "space-spinner", FolderLock.FileName));
            using var game = DriverProcess.Start(root);
            Assert.True(game.WaitFor("started", TimeSpan.FromSeconds(60)), game.Errors);
            using (var second = DriverProcess.Start(root))
                Assert.Equal(1, second.WaitForExit(TimeSpan.FromSeconds(60)));
            // The first game is stopped before the finally block deletes the folder it is using.
            game.KillHard();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    public static TheoryData<string> PlantedAtTheOldTemporaryName => new() { "a link to another file", "a link to a missing file", "a folder" };

    /// <summary>
    /// Puts something at window.json.tmp, saves once, and expects the placement to load back with
    /// the plant unchanged. The save can therefore neither depend on that name being free nor clear
    /// it away.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlantedAtTheOldTemporaryName))]
    public void TheWindowsSaveNeverWritesThroughWhatIsPlantedAtItsTemporaryName(string what)
    {
        RequireLinux();
        using var temp = new TempPrefs();
        string path = Path.Combine(temp.Folder, "window.json");
        string planted = path + ".tmp", victim = Path.Combine(temp.Folder, "victim.txt");
        switch (what)
        {
            case "a link to another file":
                File.WriteAllText(victim, "the player's own file");
                File.CreateSymbolicLink(planted, victim);
                break;
            case "a link to a missing file":
                // The victim is not created here. A save that wrote through the link would bring
                // it into being, and the check for null below would fail.
                File.CreateSymbolicLink(planted, victim);
                break;
            case "a folder":
                Directory.CreateDirectory(planted);
                break;
        }

        var placement = new WindowPlacement(10, 20, 300, 400, false);
        placement.Save(path);

        Assert.Equal(placement, WindowPlacement.Load(path));
        // Only the first case has a victim file, with its text intact. In the other two it must
        // not exist, which reads as null on both sides.
        Assert.Equal(what == "a link to another file" ? "the player's own file" : null, File.Exists(victim) ? File.ReadAllText(victim) : null);
        // Nothing of the save is left beside the file, and the plant stays as it was.
        Assert.DoesNotContain(Directory.GetFiles(temp.Folder), f => Path.GetFileName(f).StartsWith("window.json.", StringComparison.Ordinal) && f != planted);
        // LinkTarget gives the path stored in the link without following it, so the check also
        // works when the target is missing.
        Assert.True(what == "a folder" ? Directory.Exists(planted) : new FileInfo(planted).LinkTarget == victim);
    }

    /// <summary>
    /// Lays out three kinds of leftover and expects two to go. The one bearing the running
    /// process's id must stay, since that save could still be under way.
    /// </summary>
    [Fact]
    public void TheWindowsTemporaryFilesOfSavesCutOffAreClearedAtStart()
    {
        using var temp = new TempPrefs();
        string path = Path.Combine(temp.Folder, "window.json");
        new WindowPlacement(10, 20, 300, 400, false).Save(path);
        string victim = Path.Combine(temp.Folder, "victim.txt");
        File.WriteAllText(victim, "kept");
        // The number after the file name is a process id: the first is far above what Linux hands
        // out, the second is this process's own. The third name has no id at all.
        string dead = $"{path}.999999999.abcd1234.xyz.tmp", mine = $"{path}.{Environment.ProcessId}.live0000.bbb.tmp", legacy = path + ".tmp";
        File.WriteAllText(dead, "{ half a save");
        File.WriteAllText(mine, "{ being written");
        File.CreateSymbolicLink(legacy, victim);

        WindowPlacement.ClearStaleTemps(path);

        Assert.Equal(new[] { "victim.txt", "window.json", Path.GetFileName(mine) }.Order(StringComparer.Ordinal), temp.FileNames());
        // The leftover without an id was a link to this file, so clearing it must remove the link
        // and leave the target's content.
        Assert.Equal("kept", File.ReadAllText(victim));
        Assert.Contains(temp.Memory.Lines, l => l.StartsWith("window: removed 2 temporary files", StringComparison.Ordinal));
    }

    public static TheoryData<string> Links => new() { "an absolute link", "a relative link", "a chain of two links", "a link to a file not made yet", "a link to a corrupt file" };

    /// <summary>
    /// Moving a finished file onto the link's own path would replace the link with a plain file, so
    /// the store has to find the final target and save there. The cases vary how the link leads to
    /// it and what is there at the start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Links))]
    public void ASaveThroughALinkUpdatesTheFileItNamesAndTheLinkStays(string how)
    {
        RequireLinux();
        using var temp = new TempPrefs();
        string synced = Path.Combine(temp.Folder, "synced");
        Directory.CreateDirectory(synced);
        string target = Path.Combine(synced, "prefs.json");
        string link = temp.File;
        switch (how)
        {
            case "an absolute link":
            case "a link to a file not made yet":
                File.CreateSymbolicLink(link, target);
                break;
            case "a relative link":
                // A relative link is resolved from the folder that holds it, not from the current
                // directory, so this one leads to the same target as the absolute link.
                File.CreateSymbolicLink(link, Path.Combine("synced", "prefs.json"));
                break;
            case "a chain of two links":
                // The path runs from the link to middle.json and on to prefs.json in the same
                // folder. Following one step only would end at middle.json.
                File.CreateSymbolicLink(Path.Combine(synced, "middle.json"), "prefs.json");
                File.CreateSymbolicLink(link, Path.Combine(synced, "middle.json"));
                break;
            case "a link to a corrupt file":
                File.WriteAllText(target, "{ not json");
                File.CreateSymbolicLink(link, target);
                break;
        }
        // The other three cases get a good file, written after the link is made. These two must
        // start with no readable value.
        if (how is not ("a link to a file not made yet" or "a link to a corrupt file"))
        {
            File.WriteAllText(target, """{"version":1,"text":{"CoinCount":"100"}}""");
        }

        var store = PrefStore.Open(link);
        Assert.Equal(how is "a link to a file not made yet" or "a link to a corrupt file" ? "missing" : "100", store.GetString("CoinCount", "missing"));
        // Saves 200 and then 300 from one store: the second round shows that it still goes through
        // the link after its own first save.
        for (int coins = 200; coins <= 300; coins += 100)
        {
            store.SetString("CoinCount", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(store.Save());
            // LinkTarget is null for an ordinary file, so this fails if the save put one in the
            // link's place.
            Assert.NotNull(new FileInfo(link).LinkTarget);
            // Reads by the target's own path, which proves the value landed there and not beside
            // the link.
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), PrefStore.Open(target).GetString("CoinCount", "missing"));
        }
        Assert.Equal("300", PrefStore.Open(link).GetString("CoinCount", "missing"));
        // No temporary file is left in either folder; a corrupt file was kept aside beside itself.
        Assert.DoesNotContain(Directory.GetFiles(temp.Folder).Concat(Directory.GetFiles(synced)), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Equal(how == "a link to a corrupt file" ? 1 : 0, Directory.GetFiles(synced, "prefs.json.*.corrupt").Length);
    }

    /// <summary>
    /// The refused read comes from injected calls, so the test needs no real permissions. The
    /// file's bytes must be the same after the start, a save and a quit.
    /// </summary>
    [Fact]
    public void AFileThatMayNotBeReadIsLeftAloneAndTheGameSaysSoAndPlaysWithoutSaving()
    {
        string? path = null;
        byte[] content = """{"version":1,"text":{"CoinCount":"123456"}}"""u8.ToArray();
        var failing = new FailingCalls("read", FailingCalls.EACCES);
        // The delegate writes the file before opening the store, and keeps the path the game chose
        // for the checks below.
        using var game = new GameFixture(openStore: p =>
        {
            path = p;
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, content);
            return PrefStore.Open(p, () => DateTime.Now, failing);
        }).Start();
        game.Host.Step();

        string shown = Toast.CannotSave("prefs.json may not be read");
        Assert.True(game.Host.DrewText(shown), "the screen does not say that progress cannot be saved");
        Assert.Contains(game.Logs.Lines, l => l.StartsWith("error: prefs: ", StringComparison.Ordinal) && l.Contains("may not be read", StringComparison.Ordinal));

        // Coins earned are not saved over the file, nor is it moved aside.
        UserPrefs.CoinCount += 50;
        UserPrefs.Save();
        // Quitting is tried as well as the direct save, and neither may write the file.
        game.Runtime.Quit();
        Assert.Equal(content, File.ReadAllBytes(path!));
        // Only names beginning with "prefs" are compared, so other files in the folder do not
        // matter, while a copy set aside or a temporary file would show.
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).Where(n => n!.StartsWith("prefs", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The same rule with a real file mode instead of injected calls: a file that cannot be opened
    /// gives an empty store that refuses to save, so the unseen 123456 is not overwritten with 0.
    /// </summary>
    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void AFileClosedToThePlayerIsNotCorrupt()
    {
        Assert.SkipWhen(Environment.IsPrivilegedProcess, "root reads a file whatever its permissions");
        using var temp = new TempPrefs();
        byte[] content = """{"version":1,"text":{"CoinCount":"123456"}}"""u8.ToArray();
        File.WriteAllBytes(temp.File, content);
        File.SetUnixFileMode(temp.File, UnixFileMode.None);
        try
        {
            var store = PrefStore.Open(temp.File);
            Assert.Empty(store.Keys);
            store.SetString("CoinCount", "0");
            Assert.False(store.Save());
            Assert.Equal("prefs.json may not be read", store.SaveProblem);
            Assert.Equal(["prefs.json"], temp.FileNames());
        }
        finally
        {
            // Permissions are given back even when an assertion fails, and the final comparison
            // needs them to read the file.
            File.SetUnixFileMode(temp.File, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(content, File.ReadAllBytes(temp.File));
    }

    [Fact]
    public void AFileLockedByAnotherProgramIsNotCorrupt()
    {
        RequireLinux();
        using var temp = new TempPrefs();
        byte[] content = """{"version":1,"text":{"CoinCount":"123456"}}"""u8.ToArray();
        File.WriteAllBytes(temp.File, content);
        PrefStore store;
        // A sync tool or an editor holding the file's exclusive lock while the game starts.
        using (new FileStream(temp.File, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = PrefStore.Open(temp.File);

        Assert.Empty(store.Keys);
        store.SetString("CoinCount", "0");
        // The other holder has already let go, since the using covers only the Open. The refusal
        // must come from the store remembering that it could not read the file, not from meeting
        // the lock again.
        Assert.False(store.Save());
        Assert.Equal("another program holds prefs.json", store.SaveProblem);
        Assert.Equal(["prefs.json"], temp.FileNames());
        Assert.Equal(content, File.ReadAllBytes(temp.File));
    }

    /// <summary>
    /// A copy is kept where reading loses something, such as the 5 in a key given twice, where the
    /// later 2500 wins. None is kept where the value can be converted or only the punctuation is
    /// loose. Every row needs CoinCount 2500, because the test goes on to earn one more and expects
    /// 2501.
    /// </summary>
    public static TheoryData<string, string, string, bool> PartlyBadFiles => new()
    {
        // the file, its text, what it reads as (key=kind:value, "-" when left out), whether a copy is kept
        { "a key twice", """{"version":1,"text":{"CoinCount":"5","CoinCount":"2500","isSound":"0"}}""", "CoinCount=text:2500 isSound=text:0", true },
        { "one key under two kinds", """{"version":1,"text":{"Input":"1","CoinCount":"2500"},"int":{"Input":2}}""", "CoinCount=text:2500 Input=int:2", true },
        { "trailing commas", """{"version":1,"text":{"CoinCount":"2500","isSound":"0",},}""", "CoinCount=text:2500 isSound=text:0", false },
        { "a byte-order mark, line ends of two bytes and a trailing comma", "\uFEFF{\r\n\"version\":1,\r\n\"text\":{\"CoinCount\":\"2500\",}\r\n}\r\n", "CoinCount=text:2500", false },
        { "a number where text is expected", """{"version":1,"text":{"CoinCount":2500,"isSound":"0"}}""", "CoinCount=text:2500 isSound=text:0", false },
        { "digits in text where an integer is expected", """{"version":1,"int":{"Input":"2"},"text":{"CoinCount":"2500"}}""", "CoinCount=text:2500 Input=int:2", false },
        { "a fraction where an integer is expected", """{"version":1,"int":{"Input":1.5},"text":{"CoinCount":"2500"}}""", "CoinCount=text:2500 Input=-", true },
        { "an integer beyond 32 bits", """{"version":1,"int":{"Input":99999999999},"text":{"CoinCount":"2500"}}""", "CoinCount=text:2500 Input=-", true },
        { "a float beyond 32 bits", """{"version":1,"float":{"Sound":1e99,"Music":0.5},"text":{"CoinCount":"2500"}}""", "CoinCount=text:2500 Sound=- Music=float:0.5", true },
        { "a kind that is not an object", """{"version":1,"float":[1],"text":{"CoinCount":"2500"}}""", "CoinCount=text:2500", true },
        { "an unknown member", """{"version":1,"bool":{"k":true},"text":{"CoinCount":"2500"}}""", "CoinCount=text:2500", true },
        { "a lone surrogate", """{"version":1,"text":{"k":"\ud800","CoinCount":"2500"}}""", "CoinCount=text:2500 k=-", true },
        { "null and true for text", """{"version":1,"text":{"isSound":null,"isTutorialShown":true,"CoinCount":"2500"}}""", "CoinCount=text:2500 isSound=- isTutorialShown=-", true },
    };

    [Theory]
    [MemberData(nameof(PartlyBadFiles))]
    public void OneBadEntryCostsOnlyItselfAndTheGameKeepsTheRest(string name, string text, string expected, bool copied)
    {
        using var temp = new TempPrefs();
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(temp.File, bytes);
        var store = temp.UseStore();

        // Pairs are parted at spaces, so an expected value cannot contain one. "Input=int:2" gives
        // the key Input and the wanted reading "int:2", and "Input=-" means the key must be
        // absent.
        foreach (var pair in expected.Split(' '))
        {
            string key = pair[..pair.IndexOf('=')], want = pair[(pair.IndexOf('=') + 1)..];
            Assert.True(want == Entry(store, key), $"{name}: {key} reads as {Entry(store, key)}, not {want}");
        }
        Assert.True(File.Exists(temp.File), $"{name}: the file was moved aside");
        var copies = temp.FileNames().Where(n => n.EndsWith(".corrupt", StringComparison.Ordinal)).ToArray();
        Assert.Equal(copied ? 1 : 0, copies.Length);
        // One warning covers the whole file: the row with both null and true for text loses two
        // entries but still gives one copy and one warning.
        Assert.Equal(copied ? 1 : 0, temp.Warnings.Count);
        if (copied)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(temp.Folder, copies[0])));

        // The game takes the coins, and its save writes a clean file that reads the same.
        UserPrefs.UsePlainMode();
        UserPrefs.Load();
        Assert.Equal(2500, UserPrefs.CoinCount);
        UserPrefs.CoinCount += 1;
        UserPrefs.Save();
        Assert.Equal("2501", PrefStore.Open(temp.File).GetString("CoinCount", "missing"));
    }

    /// <summary>
    /// Finds an entry's kind by asking for text, then for an integer, each with a default that the
    /// test data does not use; what answers neither is read as a float. Music at 0.5 falls through
    /// both and gives "float:0.5". This relies on a getter returning its default when the key is
    /// held under another kind.
    /// </summary>
    private static string Entry(PrefStore store, string key) =>
        !store.HasKey(key) ? "-"
        : store.GetString(key, "\0") is var s && s != "\0" ? "text:" + s
        : store.GetInt(key, int.MinValue) is var i && i != int.MinValue ? "int:" + i
        : "float:" + store.GetFloat(key, float.NaN).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, string> UnsavableFolders => new()
    {
        // what is wrong, what the player reads
        { "the config folder is a file", "a file blocks the settings folder" },
        { "prefs.json is a folder", "prefs.json is a folder" },
        { "a read-only folder", "the settings folder is read-only" },
        { "a folder closed to the player", "the game may not write there" },
        { "a full disk", "the disk is full" },
        { "a disk that fails the flush", "the disk reported an error" },
        { "settings too large to write", "the settings have grown too large" },
    };

    /// <summary>
    /// Three of the cases are made with real files or an oversized value inside openStore, the
    /// other four with injected failures. In each the reason must appear on screen once, go away,
    /// and not return with later saves.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsavableFolders))]
    public void ASaveThatCannotHappenIsToldOnScreenOnceWithWhy(string what, string why)
    {
        // A null means that nothing is injected and the system's own calls are used. Two cases
        // fail at the same create stage and differ only in error number, so the number must decide
        // which reason the player reads.
        var failing = what switch
        {
            "a read-only folder" => new FailingCalls("create", FailingCalls.EROFS),
            "a folder closed to the player" => new FailingCalls("create", FailingCalls.EACCES),
            "a full disk" => new FailingCalls("write", FailingCalls.ENOSPC),
            "a disk that fails the flush" => new FailingCalls("fsync", FailingCalls.EIO),
            _ => null,
        };
        using var game = new GameFixture(openStore: p =>
        {
            string folder = Path.GetDirectoryName(p)!;
            // Puts a file at the path where the folder belongs, so nothing can be created beneath
            // it.
            if (what == "the config folder is a file")
                File.WriteAllText(folder, "not a folder");
            else if (what == "prefs.json is a folder")
                Directory.CreateDirectory(p);
            var store = PrefStore.Open(p, () => DateTime.Now, failing ?? FileCalls.System);
            // The value alone is as long as the limit, so the key and the braces around it push
            // the file over.
            if (what == "settings too large to write")
                store.SetString("Note", new string('x', PrefStore.MaxFileBytes));
            return store;
        }).Start();
        game.Host.Step();

        string shown = Toast.CannotSave(why);
        // A flush is made by a real save only: the start can tell the rest.
        if (what == "a disk that fails the flush")
        {
            UserPrefs.CoinCount += 10;
            UserPrefs.Save();
            game.Host.Step();
        }
        Assert.True(game.Host.DrewText(shown), $"{what}: the screen does not say \"{shown}\" (the store's reason: {game.Session.Store.SaveProblem ?? "none"})");
        // Runs a tenth of a second past the message's time, so that if it shows in the loop below
        // it has been raised anew.
        game.Host.Run(Toast.ShowSeconds + 0.1);
        Assert.False(game.Host.DrewText(shown));

        // Later saves fail as well, silently now: once is enough.
        for (int i = 0; i < 3; i++)
        {
            UserPrefs.CoinCount += 10;
            UserPrefs.Save();
            game.Host.Step();
            Assert.False(game.Host.DrewText(shown));
        }
        // All the failures together may log one error: in the flush case that is four calls to
        // Save.
        Assert.Single(game.Logs.Lines, l => l.StartsWith("error: prefs: ", StringComparison.Ordinal));
        Assert.Equal(why, game.Session.Store.SaveProblem);
    }

    public static TheoryData<string> FilesNearTheLimit => new() { "the game's own form", "compact, many keys", "compact, letters beyond 16 bits" };

    /// <summary>
    /// Builds files close to the size limit and allows two outcomes: the store loads the file and
    /// can save it again, or it refuses it when reading and sets it aside. Loading a file that can
    /// then no longer be saved is what must not happen.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilesNearTheLimit))]
    public void EveryFileThatLoadsCanBeSavedAgain(string form)
    {
        using var temp = new TempPrefs();
        var text = new StringBuilder("""{"version":1,"text":{"CoinCount":"2500",""");
        int n = 0;
        // Gives k000000, k000001 and so on: no key repeats, and the fixed width keeps the items
        // equal in size.
        string Key() => "k" + (n++).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);
        if (form == "the game's own form")
        {
            // What the game writes itself, just under the limit.
            var store0 = PrefStore.Open(temp.File);
            store0.SetString("CoinCount", "2500");
            store0.SetString("pad", "");
            Assert.True(store0.Save());
            // Measures the file with an empty pad, then fills it with one-byte letters. With a
            // size of 100 the pad is the limit less 110, and the file comes to the limit less 10.
            int size = (int)new FileInfo(temp.File).Length;
            store0.SetString("pad", new string('x', PrefStore.MaxFileBytes - size - 10));
            Assert.True(store0.Save());
        }
        else
        {
            // Each of these characters takes two chars in a string but four bytes in UTF-8, so a
            // value is 240 bytes. That is why the loop counts encoded bytes and not the builder's
            // length.
            string value = form == "compact, many keys" ? "" : string.Concat(Enumerable.Repeat("😀", 60));
            int bytes = text.Length;
            // The margin is wider than the largest item, which is 253 bytes: 240 of value, 7 of
            // key and 6 of punctuation. The last item added therefore cannot carry the file past
            // the limit.
            while (bytes < PrefStore.MaxFileBytes - 600)
            {
                string item = $"\"{Key()}\":\"{value}\",";
                text.Append(item);
                bytes += Encoding.UTF8.GetByteCount(item);
            }
            // Drops the comma after the last item before the two braces close the object.
            text.Length--;
            text.Append("}}");
            File.WriteAllText(temp.File, text.ToString());
            Assert.True(new FileInfo(temp.File).Length <= PrefStore.MaxFileBytes);
        }

        var store = PrefStore.Open(temp.File);
        // This file was written by the store itself, so being refused is no valid outcome for it,
        // as it is for the compact forms.
        if (form == "the game's own form")
            Assert.Equal("2500", store.GetString("CoinCount", "missing"));
        // A file that loaded holds at least CoinCount, so an empty store means that it was
        // refused.
        if (store.Keys.Count > 0)
        {
            // The new value is as long as the old one, so the change itself adds nothing to the
            // file's size.
            store.SetString("CoinCount", "2600");
            Assert.True(store.Save(), $"{form}: a file that loaded could not be saved again: {string.Join("\n", temp.Memory.Lines)}");
            Assert.Equal("2600", PrefStore.Open(temp.File).GetString("CoinCount", "missing"));
        }
        else
        {
            // Refused as too large when read, as a larger file is: kept aside with a warning.
            Assert.Single(temp.Warnings, w => w.Contains("more than the limit", StringComparison.Ordinal));
            // The set-aside name is the only one left, so the file was moved, unlike one with a
            // few bad entries, which stays in place and is copied.
            Assert.Matches(new Regex(@"^prefs\.json\.\d{8}-\d{6}\.corrupt$"), Assert.Single(temp.FileNames()));
        }
    }
}
