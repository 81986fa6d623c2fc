using System.Globalization;
using System.Text;
using System.Text.Json;
using SpaceSpinner.Engine.Storage;
using Xunit;

namespace SpaceSpinner.Tests.Storage;

/// <summary>
/// The preference store's rules at their edges: keys exact to the letter and written in ordinal
/// order, what counts as a change the file lacks, the size limit to the byte both ways, the files
/// that read and those that are moved aside, the copy names passed over and the last one tried, a
/// file that cannot be moved aside never saved over, the copies kept of a file with bad values, the
/// leftovers of a save cut off (and only those), the lock file's note and the kind of a path.
/// </summary>
public sealed class StoreRulesTests : IDisposable
{
    private readonly TempPrefs _t = new();

    public void Dispose() => _t.Dispose();

    private static readonly DateTime Now = new(2026, 12, 23, 5, 36, 32);

    [Fact]
    public void KeysAreExactToTheLetterAndTheFileListsThemInOrdinalOrder()
    {
        var store = PrefStore.Open(_t.File);
        string[] keys = ["b", "FidgetPrice11", "a", "B", "FidgetPrice01", "A", "ä"];
        for (int i = 0; i < keys.Length; i++)
            store.SetString(keys[i], i.ToString(CultureInfo.InvariantCulture));
        Assert.True(store.Save());

        using var doc = JsonDocument.Parse(File.ReadAllText(_t.File));
        var written = doc.RootElement.GetProperty("text").EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["A", "B", "FidgetPrice01", "FidgetPrice11", "a", "b", "ä"], written);
        var back = PrefStore.Open(_t.File);
        for (int i = 0; i < keys.Length; i++)
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), back.GetString(keys[i], "missing"));
        Assert.False(back.HasKey("fidgetprice01"));
    }

    public static TheoryData<string, bool> Changes() => new()
    {
        // what is done to a store just read from a file holding text "k" = "5", int "n" = 2, float "f" = 0.5; whether the file now lacks something
        { "", false },
        { "text k 5", false },
        { "int n 2", false },
        { "float f 0.5", false },
        { "text k 6", true },
        { "int k 5", true }, // the same digits as another kind
        { "float n 2", true },
        { "text new 5", true },
        { "delete k", true },
        { "delete missing", false },
        { "text k 6, save", false },
        { "delete k, save", false },
        { "save, text k 7", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void TheStoreKnowsWhetherTheFileLacksAnything(string steps, bool unsaved)
    {
        var first = PrefStore.Open(_t.File);
        first.SetString("k", "5");
        first.SetInt("n", 2);
        first.SetFloat("f", 0.5f);
        Assert.True(first.HasUnsavedChanges);
        Assert.True(first.Save());

        var store = PrefStore.Open(_t.File);
        foreach (var step in steps.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "text": store.SetString(w[1], w[2]); break;
                case "int": store.SetInt(w[1], int.Parse(w[2], CultureInfo.InvariantCulture)); break;
                case "float": store.SetFloat(w[1], float.Parse(w[2], CultureInfo.InvariantCulture)); break;
                case "delete": store.DeleteKey(w[1]); break;
                case "save": Assert.True(store.Save()); break;
            }
        }
        Assert.Equal(unsaved, store.HasUnsavedChanges);
    }

    /// <summary>A store file holding one text entry "k" padded so that the whole file is <paramref name="size"/> bytes.</summary>
    private byte[] FileOfSize(int size) => FileOfSize(_t.Folder, size);

    /// <summary>As <see cref="FileOfSize(int)"/>, measured with a store in a folder under <paramref name="folder"/>.</summary>
    internal static byte[] FileOfSize(string folder, int size)
    {
        var probe = PrefStore.Open(Path.Combine(folder, "probe", "prefs.json"));
        probe.SetString("k", "");
        Assert.True(probe.Save());
        int overhead = (int)new FileInfo(probe.FilePath).Length;
        var bytes = Encoding.UTF8.GetBytes(File.ReadAllText(probe.FilePath).Replace("\"k\": \"\"", "\"k\": \"" + new string('x', size - overhead) + "\"", StringComparison.Ordinal));
        Assert.Equal(size, bytes.Length);
        return bytes;
    }

    [Fact]
    public void AFileOfExactlyTheLimitLoadsAndSavesAndOneByteMoreDoesNeither()
    {
        File.WriteAllBytes(_t.File, FileOfSize(PrefStore.MaxFileBytes));
        var store = PrefStore.Open(_t.File);
        Assert.Empty(_t.Memory.Lines);
        string text = store.GetString("k", "missing");
        Assert.Matches("^x{1000,}$", text);

        // Saved back as it is: exactly the limit again.
        store.SetString("k", text[1..] + "y");
        Assert.True(store.Save());
        Assert.Equal(PrefStore.MaxFileBytes, new FileInfo(_t.File).Length);

        // One byte more is not written, and the last file stays.
        store.SetString("k", text + "y");
        Assert.False(store.Save());
        Assert.Equal(PrefStore.MaxFileBytes, new FileInfo(_t.File).Length);
        Assert.Single(_t.Errors);

        // Nor read: a file one byte over the limit is moved aside, however well formed.
        File.WriteAllBytes(_t.File, FileOfSize(PrefStore.MaxFileBytes + 1));
        Assert.Empty(PrefStore.Open(_t.File).Keys);
        Assert.False(File.Exists(_t.File));
        Assert.Single(_t.Warnings);
    }

    public static TheoryData<string, byte[], string> EdgeFiles() => new()
    {
        // the file, its bytes, what "k" reads afterwards ("" when the file was moved aside)
        { "a byte-order mark before the JSON", [0xEF, 0xBB, 0xBF, .. """{"version":1,"text":{"k":"v"}}"""u8.ToArray()], "v" },
        { "the version alone", """{"version":1}"""u8.ToArray(), "missing" },
        { "empty kinds", """{"version":1,"text":{},"int":{},"float":{}}"""u8.ToArray(), "missing" },
        { "the version twice", """{"version":1,"version":1,"text":{"k":"v"}}"""u8.ToArray(), "v" },
        { "a kind twice", """{"version":1,"text":{"k":"v"},"text":{"j":"w"}}"""u8.ToArray(), "v" },
        { "the last of two versions is another", """{"version":1,"version":2,"text":{"k":"v"}}"""u8.ToArray(), "" },
        { "a byte-order mark alone", [0xEF, 0xBB, 0xBF], "" },
        { "a version that is text", """{"version":"1","text":{"k":"v"}}"""u8.ToArray(), "" },
    };

    [Theory]
    [MemberData(nameof(EdgeFiles))]
    public void FilesAtTheEdgeOfTheLayoutReadOrAreMovedAsideWhole(string name, byte[] bytes, string k)
    {
        File.WriteAllBytes(_t.File, bytes);
        var store = PrefStore.Open(_t.File);
        bool movedAside = k.Length == 0;
        Assert.True(movedAside != File.Exists(_t.File), name);
        Assert.Equal(movedAside ? 1 : 0, _t.Warnings.Count);
        Assert.Equal(movedAside ? "missing" : k, store.GetString("k", "missing"));
        if (movedAside)
            Assert.Empty(store.Keys);
    }

    [Fact]
    public void AnUnreadableFileThatCannotBeMovedAsideIsNeverSavedOver()
    {
        // Every name a copy could take is taken already.
        for (int n = 1; n <= 100; n++)
            Directory.CreateDirectory(_t.File + (n == 1 ? ".20261223-053632.corrupt" : $".20261223-053632-{n}.corrupt"));
        File.WriteAllText(_t.File, "the player's coins, in a form we cannot read");
        var store = PrefStore.Open(_t.File, () => Now);
        Assert.Empty(store.Keys);
        var warning = Assert.Single(_t.Warnings);
        Assert.Contains("could not be moved aside", warning, StringComparison.Ordinal);

        store.SetString("CoinCount", "0");
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal("the player's coins, in a form we cannot read", File.ReadAllText(_t.File));
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void AFileWithBadValuesIsCopiedAsItIsAndStays()
    {
        var store = PrefStore.Open(_t.File);
        Assert.Null(store.KeepCopy(() => Now)); // no file, nothing to copy
        store.SetString("CoinCount", "-3");
        Assert.True(store.Save());
        byte[] first = File.ReadAllBytes(_t.File);

        string? copy1 = store.KeepCopy(() => Now);
        store.SetString("CoinCount", "-4");
        Assert.True(store.Save());
        string? copy2 = store.KeepCopy(() => Now);

        Assert.Equal(_t.File + ".20261223-053632.corrupt", copy1);
        Assert.Equal(_t.File + ".20261223-053632-2.corrupt", copy2);
        Assert.Equal(first, File.ReadAllBytes(copy1!));
        Assert.Equal(File.ReadAllBytes(_t.File), File.ReadAllBytes(copy2!));
        Assert.Equal("-4", PrefStore.Open(_t.File).GetString("CoinCount"));
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void TheTemporaryFileOfASaveCutOffIsClearedAtTheNextStart()
    {
        var store = PrefStore.Open(_t.File);
        store.SetString("CoinCount", "1");
        Assert.True(store.Save());

        // The process dies between writing the temporary file and the rename: the file stays behind.
        string? left = null;
        string kept = Path.Combine(Path.GetTempPath(), "ss-cut-" + Guid.NewGuid().ToString("N"));
        store.BeforeRename = temp =>
        {
            left = temp;
            File.Copy(temp, kept);
            throw new IOException("killed");
        };
        store.SetString("CoinCount", "2");
        Assert.False(store.Save());
        File.Move(kept, left!);
        File.SetLastWriteTimeUtc(left!, DateTime.UtcNow.AddHours(-1));
        Assert.Equal(2, _t.FileNames().Length);

        Assert.Equal("1", PrefStore.Open(_t.File).GetString("CoinCount"));
        Assert.Equal(["prefs.json"], _t.FileNames());
    }

    [Theory]
    [InlineData(1, "prefs.json.20261223-053632-2.corrupt")] // a folder at the first name is passed over
    [InlineData(99, "prefs.json.20261223-053632-100.corrupt")] // the hundredth name is the last one tried
    public void AnUnreadableFileTakesTheFirstCopyNameNothingHolds(int taken, string copy)
    {
        for (int n = 1; n <= taken; n++)
            Directory.CreateDirectory(_t.File + (n == 1 ? ".20261223-053632.corrupt" : $".20261223-053632-{n}.corrupt"));
        File.WriteAllText(_t.File, "unreadable");
        PrefStore.Open(_t.File, () => Now);
        Assert.Equal("unreadable", File.ReadAllText(Path.Combine(_t.Folder, copy)));
        Assert.False(File.Exists(_t.File));

        // A kept copy of a readable file passes over folders the same way.
        var store = PrefStore.Open(_t.File);
        store.SetString("k", "v");
        Assert.True(store.Save());
        Directory.CreateDirectory(_t.File + ".20261223-053633.corrupt");
        var later = Now.AddSeconds(1);
        Assert.Equal(_t.File + ".20261223-053633-2.corrupt", store.KeepCopy(() => later));
    }

    [Fact]
    public void TheLockFileNotesWhichProcessHoldsIt()
    {
        string folder = Path.Combine(_t.Folder, "locked");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, FolderLock.FileName), "12345678 a note left by an older run\n");
        Assert.Equal(FolderLock.Outcome.Taken, FolderLock.Take(folder, out var held, out _));
        held!.Dispose();
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(Path.Combine(folder, FolderLock.FileName)));
    }

    public static TheoryData<string, FileKind> Kinds() => new()
    {
        { "missing", FileKind.Missing },
        { "under a file", FileKind.Missing },
        { "file", FileKind.Regular },
        { "folder", FileKind.Directory },
        // The system cannot follow it to anything: no kind it could tell.
        { "a loop of links", FileKind.Unknown },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheSystemTellsWhatKindOfThingAPathNames(string what, FileKind kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the system tells the kind on Linux only");
        string path = Path.Combine(_t.Folder, "thing");
        switch (what)
        {
            case "under a file":
                File.WriteAllText(path, "");
                path = Path.Combine(path, "below");
                break;
            case "file":
                File.WriteAllText(path, "");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "a loop of links":
                File.CreateSymbolicLink(path, path + "-2");
                File.CreateSymbolicLink(path + "-2", path);
                break;
        }
        Assert.Equal(kind, OsFiles.KindOf(path));
    }

    [Fact]
    public void OnlyTheTemporaryFilesOfOurOwnSavesWhoseWriterIsGoneAreCleared()
    {
        using var sleeper = System.Diagnostics.Process.Start("sleep", "60")!;
        try
        {
            const int gone = 999999999; // no such process
            string Temp(string middle) => Path.Combine(_t.Folder, $"prefs.json.{middle}.tmp");
            string ours = Temp($"{gone}.abcd1234.xyz");
            string[] kept =
            [
                Temp($"{sleeper.Id}.abcd1234.xyz"), // its writer still runs
                Temp($"{gone}.abcd-234.xyz"), // not the shape of our names
                Temp($"{gone}.abcd1234.x_z"),
                Temp($"{gone}.abcd123.xyz"),
                Temp($"{gone}.abcd1234.xyz.more"),
                Temp($"x{gone}.abcd1234.xyz"),
            ];
            foreach (var path in kept.Append(ours))
                File.WriteAllText(path, "{ half a save");

            PrefStore.Open(_t.File);

            Assert.False(File.Exists(ours));
            Assert.All(kept, path => Assert.True(File.Exists(path), path));
        }
        finally
        {
            sleeper.Kill();
        }
    }
}
