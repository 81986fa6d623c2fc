/*
 * Runs PrefStore against real files in a temporary folder and checks what survives on disk, what a
 * later load returns and what reaches the log. xUnit builds the class anew for each test, so every
 * test starts with its own TempPrefs and ends by disposing it. The usual path is Open, set, Save,
 * then Open again on the same path, because only a second store shows that the file, and not
 * memory, holds a value. Failures are staged by damaging the file, blocking its folder or throwing
 * from the BeforeRename hook. The last test takes the longer way in, through GameStartup and the
 * static Prefs.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text;
using SpaceSpinner.Engine.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Storage;

public sealed class PrefStoreTests : IDisposable
{
    /// <summary>
    /// Supplies the folder, the path of prefs.json and the captured log. Tests that expect silence
    /// look at Memory.Lines rather than at Errors or Warnings, so a line of any level makes them
    /// fail.
    /// </summary>
    private readonly TempPrefs _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void EveryKindRoundTripsThroughTheFileBitForBit()
    {
        // JSON has no number literal for NaN or the infinities, so these need another written
        // form. Negative zero is here because 0f equals -0f: a lost sign shows up only in the
        // comparison of bits further down.
        float[] floats = [0.2f, 1f / 3f, float.Epsilon, float.MaxValue, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.1f + 0.2f];
        // "2500" must stay text although it looks like a number, U+0001 may stand in JSON only as
        // an escape, and the musical clef lies outside the 16-bit range and so takes two chars.
        string[] texts = ["", "2500", "quote \" backslash \\ newline \n tab \t", "Grüße ✨ 𝄞", "\u0001"];
        int[] ints = [0, -5, int.MinValue, int.MaxValue];

        // One store takes all three kinds. The prefixes f, s and i keep the names apart, since a
        // second set under the same key would replace the first entry.
        var store = PrefStore.Open(_t.File);
        for (int i = 0; i < floats.Length; i++)
            store.SetFloat("f" + i, floats[i]);
        for (int i = 0; i < texts.Length; i++)
            store.SetString("s" + i, texts[i]);
        for (int i = 0; i < ints.Length; i++)
            store.SetInt("i" + i, ints[i]);
        Assert.True(store.Save());

        var back = PrefStore.Open(_t.File);
        Assert.Equal(store.Keys, back.Keys);
        // The fallbacks 99 and "missing" occur in none of the arrays, so an entry that was lost or
        // changed its kind cannot pass as a match.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(back.GetFloat("f" + i, 99)));
        for (int i = 0; i < texts.Length; i++)
            Assert.Equal(texts[i], back.GetString("s" + i, "missing"));
        for (int i = 0; i < ints.Length; i++)
            Assert.Equal(ints[i], back.GetInt("i" + i, 99));
        Assert.Empty(_t.Memory.Lines);
    }

    [Fact]
    public void TheFileIsReadableJsonWithTheKindsApart()
    {
        var store = PrefStore.Open(_t.File);
        store.SetString("CoinCount", "2500");
        store.SetInt("Input", 2);
        store.SetFloat("Music", 0.2f);
        Assert.True(store.Save());

        string text = File.ReadAllText(_t.File);
        // With trailing white space trimmed, a newline that remains must lie inside the JSON, so
        // the file is laid out over several lines and not merely ended by one.
        Assert.Contains('\n', text.TrimEnd());
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.Equal("2500", root.GetProperty("text").GetProperty("CoinCount").GetString());
        Assert.Equal(2, root.GetProperty("int").GetProperty("Input").GetInt32());
        // Compares the literal as written, not its value. A float widened to double on the way out
        // would appear as 0.20000000298023224 and still read back as 0.2f.
        Assert.Equal("0.2", root.GetProperty("float").GetProperty("Music").GetRawText());
    }

    [Fact]
    public void TextThatIsNotValidUnicodeStillLeavesALoadableFile()
    {
        var store = PrefStore.Open(_t.File);
        // A high surrogate without its partner has no UTF-8 form. It is replaced by U+FFFD, so
        // this one string changes, but the file still loads without a warning.
        store.SetString("k", "x\ud800y");
        Assert.True(store.Save());
        Assert.Equal("x\ufffdy", PrefStore.Open(_t.File).GetString("k", ""));
        Assert.Empty(_t.Memory.Lines);
    }

    [Fact]
    public void AHandWrittenFileLoads()
    {
        // "version" stands second here and the layout is not the one Save produces, so loading may
        // depend neither on the order of the members nor on the white space.
        File.WriteAllText(_t.File, """
            { "float": { "Sound": 0.75 },
              "version": 1,
              "int": { "Input": 1 },
              "text": { "isSound": "0" } }
            """);
        var store = PrefStore.Open(_t.File);
        Assert.Equal(0.75f, store.GetFloat("Sound", 0));
        Assert.Equal(1, store.GetInt("Input", 0));
        Assert.Equal("0", store.GetString("isSound", ""));
        Assert.Empty(_t.Memory.Lines);
    }

    [Fact]
    public void OneKeyHoldsOneKindAndAGetOfAnotherKindGivesTheDefault()
    {
        var store = PrefStore.Open(_t.File);
        store.SetInt("k", 7);
        // Replaces the integer 7 instead of standing beside it. GetInt then returns its default,
        // neither the old 7 nor an attempt to read "seven".
        store.SetString("k", "seven");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(0.5f, store.GetFloat("k", 0.5f));
        Assert.Equal("seven", store.GetString("k", ""));

        store.SetFloat("k", 7.5f);
        Assert.Equal("none", store.GetString("k", "none"));
        // Three sets of three kinds leave a single key. The reload below shows the same of the
        // file: were an older kind still written there, it could win over 7.5 on loading.
        Assert.Equal(["k"], store.Keys);
        Assert.True(store.Save());

        var back = PrefStore.Open(_t.File);
        Assert.Equal(7.5f, back.GetFloat("k", 0));
        Assert.Equal("none", back.GetString("k", "none"));
        Assert.Equal(-1, back.GetInt("k", -1));
    }

    [Fact]
    public void DeletedKeysAreGoneFromTheFile()
    {
        var store = PrefStore.Open(_t.File);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that does not exist must pass without an exception.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.Save();
        Assert.Equal(["b"], PrefStore.Open(_t.File).Keys);
    }

    [Fact]
    public void SaveCreatesTheFolderAndLeavesOnlyTheFile()
    {
        // Neither "a" nor "b" exists yet, so the first Save has to create both levels. The second
        // Save replaces an existing file, and no temporary file may remain from either.
        string nested = Path.Combine(_t.Folder, "a", "b", "prefs.json");
        var store = PrefStore.Open(nested);
        store.SetInt("x", 1);
        Assert.True(store.Save());
        store.SetInt("x", 2);
        Assert.True(store.Save());
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(nested)!).Select(Path.GetFileName));
        Assert.Equal(2, PrefStore.Open(nested).GetInt("x", 0));
    }

    [Fact]
    public void ASaveCutOffBeforeTheRenameKeepsThePreviousFileWholeAndCleansUp()
    {
        var store = PrefStore.Open(_t.File);
        store.SetString("CoinCount", "100");
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(_t.File);

        string? tempSeen = null;
        // The hook gets the path of the temporary file after it is written and before it takes the
        // place of prefs.json. Throwing an IOException here stands for a save that breaks off at
        // exactly that point.
        store.BeforeRename = temp =>
        {
            tempSeen = temp;
            // The new content is complete on disk before the old file is replaced.
            Assert.Equal("999", PrefStore.Open(temp).GetString("CoinCount", ""));
            throw new IOException("power cut");
        };
        store.SetString("CoinCount", "999");
        Assert.False(store.Save());

        // The failed save leaves the bytes with 100 in place, no temporary file, and one error
        // that names the preference file.
        Assert.Equal(before, File.ReadAllBytes(_t.File));
        Assert.NotNull(tempSeen);
        // The temporary file must share the folder of the target: a rename replaces a file in one
        // step only within one file system.
        Assert.Equal(Path.GetDirectoryName(_t.File), Path.GetDirectoryName(tempSeen));
        Assert.Equal(["prefs.json"], _t.FileNames());
        var error = Assert.Single(_t.Errors);
        Assert.Contains(_t.File, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ARepeatedSaveFailureIsLoggedOnceUntilASaveSucceeds()
    {
        var store = PrefStore.Open(_t.File);
        store.SetInt("x", 1);
        store.BeforeRename = _ => throw new IOException("disk full");
        // The count runs like this: three failures give one error, the success adds none but arms
        // the log again, and the next two failures bring the total to two. A game that saves often
        // would otherwise flood the log.
        for (int i = 0; i < 3; i++)
            Assert.False(store.Save());
        Assert.Single(_t.Errors);

        store.BeforeRename = null;
        Assert.True(store.Save());
        Assert.Single(_t.Errors);

        store.BeforeRename = _ => throw new IOException("disk full");
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal(2, _t.Errors.Count);
    }

    [Fact]
    public void AFolderThatCannotBeCreatedIsLoggedOnceAndTheGamePlaysOn()
    {
        // A file where the folder should be: no user, root included, can create the folder.
        string blocker = Path.Combine(_t.Folder, "space-spinner");
        File.WriteAllText(blocker, "not a folder");
        // Opening below a path that is no folder counts as a missing file: the store is empty and
        // nothing is logged. The trouble is reported only when a save needs the folder.
        var store = PrefStore.Open(Path.Combine(blocker, "prefs.json"));
        Assert.Empty(store.Keys);
        Assert.Empty(_t.Memory.Lines);

        store.SetInt("Input", 2);
        for (int i = 0; i < 3; i++)
            Assert.False(store.Save());

        // Taken from all lines, so this also proves that no warning accompanied the error. The
        // value set above stays readable in memory although it never reached the disk.
        var error = Assert.Single(_t.Memory.Lines);
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
        Assert.Contains(blocker, error, StringComparison.Ordinal);
        Assert.Equal(2, store.GetInt("Input", 0));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void AReadOnlyFolderKeepsTheLastGoodFile()
    {
        Assert.SkipWhen(Environment.IsPrivilegedProcess, "root writes into a read-only folder");
        var store = PrefStore.Open(_t.File);
        store.SetInt("x", 1);
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(_t.File);
        // Takes the write permission from the folder but not from the file. A save that wrote into
        // prefs.json directly would still succeed and show up in the comparison of bytes; one that
        // goes through a temporary file fails before it touches the old content.
        File.SetUnixFileMode(_t.Folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            store.SetInt("x", 2);
            Assert.False(store.Save());
            Assert.False(store.Save());
            Assert.Single(_t.Errors);
            Assert.Equal(before, File.ReadAllBytes(_t.File));
        }
        finally
        {
            // Runs even when an assertion fails, because nothing inside a folder can be removed
            // while the folder lacks write permission.
            File.SetUnixFileMode(_t.Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void AStoreTooLargeToLoadBackIsNotSaved()
    {
        var store = PrefStore.Open(_t.File);
        store.SetInt("x", 1);
        Assert.True(store.Save());
        byte[] before = File.ReadAllBytes(_t.File);

        // The value alone has as many characters as the file may have bytes, so the key, quotes
        // and braces around it push the file over the limit. Written out, it would be refused at
        // the next load and the player's progress would be lost.
        store.SetString("huge", new string('a', PrefStore.MaxFileBytes));
        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllBytes(_t.File));
        Assert.Single(_t.Errors);
    }

    /// <summary>Files that are no preference file at all. (A file with some bad entries keeps the rest: see the fault tests.)</summary>
    public static TheoryData<string, byte[]> CorruptFiles()
    {
        var junk = new byte[10 * 1024 * 1024];
        // The fixed seed gives the same junk in every run, so a failure can be repeated.
        new Random(5).NextBytes(junk);
        // In the last row 0xC3 opens a two-byte sequence that 0x28 cannot continue. The bytes
        // after it close the string and both objects, so the encoding is the only thing wrong with
        // that file.
        return new()
        {
            { "empty", [] },
            { "truncated JSON", Encoding.UTF8.GetBytes("""{"version":1,"text":{"CoinCount":"25""") },
            { "an array", Encoding.UTF8.GetBytes("""[{"version":1}]""") },
            { "a bare string", Encoding.UTF8.GetBytes("\"prefs\"") },
            { "another version", Encoding.UTF8.GetBytes("""{"version":2,"int":{"k":1}}""") },
            { "no version", Encoding.UTF8.GetBytes("""{"int":{"k":1}}""") },
            { "10 MB of junk", junk },
            { "invalid UTF-8", [.. Encoding.UTF8.GetBytes("""{"version":1,"text":{"k":"""), 0x22, 0xC3, 0x28, 0xFF, 0x22, 0x7D, 0x7D] },
        };
    }

    /// <summary>
    /// Without discovery enumeration the runner does not expand the rows into separate test cases
    /// beforehand, which would mean handling the 10 MB array as test case data.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles), DisableDiscoveryEnumeration = true)]
    public void AnUnreadableFileIsMovedAsideWithOneWarningAndTheStoreStartsEmpty(string name, byte[] content)
    {
        File.WriteAllBytes(_t.File, content);
        var store = PrefStore.Open(_t.File);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(_t.File), name);
        string copy = Assert.Single(_t.FileNames());
        // The name carries date and time and no counter, since the folder holds no earlier copy.
        Assert.Matches(new Regex(@"^prefs\.json\.\d{8}-\d{6}\.corrupt$"), copy);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_t.Folder, copy)));

        string warning = Assert.Single(_t.Memory.Lines);
        Assert.StartsWith("warning: ", warning, StringComparison.Ordinal);
        // The quotes matter: the copy's path begins with the path of the file, so without the
        // closing quote the copy alone would satisfy this check.
        Assert.Contains($"\"{_t.File}\"", warning, StringComparison.Ordinal);
        Assert.Contains($"\"{Path.Combine(_t.Folder, copy)}\"", warning, StringComparison.Ordinal);

        // The next save writes a fresh file beside the copy.
        store.SetInt("Input", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PrefStore.Open(_t.File).GetInt("Input", 0));
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_t.Folder, copy)));
    }

    // The warning says what is wrong with the file, so a player or a maintainer reading the log
    // knows why the progress started over.
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("\uFEFF", "the file is empty")]
    [InlineData("""{"version":1,"text":{"k":"a""", "the file is not valid JSON: ")]
    [InlineData("""[{"version":1}]""", "the file holds a JSON array, not an object")]
    [InlineData("\"prefs\"", "the file holds a JSON string, not an object")]
    [InlineData("""{"int":{"k":1}}""", "\"version\" is missing")]
    [InlineData("""{"version":2,"int":{"k":1}}""", "\"version\" is 2, not 1")]
    [InlineData("""{"version":"1"}""", "\"version\" is \"1\", not 1")]
    public void TheWarningOfAnUnreadableFileSaysWhatIsWrongWithIt(string content, string why)
    {
        File.WriteAllText(_t.File, content);
        PrefStore.Open(_t.File);
        string warning = Assert.Single(_t.Memory.Lines);
        Assert.Contains(why, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWarningOfAFileThatIsNotUtf8SaysSo()
    {
        File.WriteAllBytes(_t.File, [.. Encoding.UTF8.GetBytes("""{"version":1,"text":{"k":"""), 0x22, 0xC3, 0x28, 0x22, 0x7D, 0x7D]);
        PrefStore.Open(_t.File);
        Assert.Contains("the file is not valid UTF-8", Assert.Single(_t.Memory.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void CorruptCopiesInTheSameSecondAllKeepTheirOwnName()
    {
        // A clock that stands still puts all three copies into the same second. The first takes
        // the plain name and the later ones get -2 and -3, so no copy overwrites another.
        var now = new DateTime(2026, 12, 23, 5, 36, 32);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(_t.File, "broken " + i);
            PrefStore.Open(_t.File, () => now);
        }
        // In ordinal order '-' comes before '.', which puts the numbered names ahead of the plain
        // one.
        Assert.Equal(
            ["prefs.json.20261223-053632-2.corrupt", "prefs.json.20261223-053632-3.corrupt", "prefs.json.20261223-053632.corrupt"],
            _t.FileNames());
        Assert.Equal("broken 0", File.ReadAllText(Path.Combine(_t.Folder, "prefs.json.20261223-053632.corrupt")));
        Assert.Equal("broken 2", File.ReadAllText(Path.Combine(_t.Folder, "prefs.json.20261223-053632-3.corrupt")));
        Assert.Equal(3, _t.Warnings.Count);
    }

    [Fact]
    public void AMissingFileGivesAnEmptyStoreQuietly()
    {
        Assert.Empty(PrefStore.Open(_t.File).Keys);
        Assert.Empty(_t.Memory.Lines);
        // Opening must not create the file; it appears with the first save.
        Assert.Empty(_t.FileNames());
    }

    [Fact]
    public void TheFacadeReachesThePrefsFileOfTheRunningGamesConfigFolder()
    {
        // The function stands in for the environment and answers only XDG_CONFIG_HOME, so the
        // config folder lands inside the temporary folder.
        var files = new GameFiles(Paths.For(DesktopSystem.Linux, name => name == "XDG_CONFIG_HOME" ? _t.Folder : null,
            "/home/nobody", GamePaths.AppFolder, GamePaths.AppFolderTitle));
        using (GameStartup.Start(new Runtime(null, GameplayScene.ScreenSize), files, GameAssets.Shared))
        {
            // Checked before anything is set, so a wrong path ends the test before Save could
            // write to a real preference file.
            Assert.Equal(Path.Combine(_t.Folder, "space-spinner", "prefs.json"), Prefs.Store.FilePath);
            Prefs.SetFloat("Sound", 0.5f);
            Prefs.SetInt("Input", 2);
            Prefs.SetString("isSound", "0");
            Assert.True(Prefs.Save());
        }

        // The next game reads them back from the file.
        using (GameStartup.Start(new Runtime(null, GameplayScene.ScreenSize), files, GameAssets.Shared))
        {
            Assert.Equal(0.5f, Prefs.GetFloat("Sound"));
            Assert.Equal(2, Prefs.GetInt("Input"));
            Assert.Equal("0", Prefs.GetString("isSound"));
            Assert.True(Prefs.HasKey("Input"));
        }
    }
}
