/*
 * Checks the preferences on two sides: the static values in memory and the JSON file on disk,
 * which is parsed here without the game's own reader. Tests that span two runs start two fixtures
 * over one root folder, and the first must quit, which saves, before the second loads. A load
 * replaces a value only when its entry is a whole number that fits 32 bits. Whether the stored
 * text can be read also depends on plain mode being set before the load, which the last splash
 * tests pin down.
 */
using System.Text.Json;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;

namespace SpaceSpinner.Tests.Game;

/// <summary>The stored preferences: their keys and text form on disk, loading, and what lasts from one run to the next.</summary>
public class FramePrefsTests
{
    /// <summary>
    /// A price key ends in the design's index followed by a 1: FidgetPrice31 belongs to
    /// FidgetPrice[3]. Four single values and nine prices make the thirteen entries.
    /// </summary>
    private static readonly string[] Keys =
    [
        "CoinCount", "CurrentFidget", "isSound", "isTutorialShown",
        "FidgetPrice01", "FidgetPrice11", "FidgetPrice21", "FidgetPrice31", "FidgetPrice41",
        "FidgetPrice51", "FidgetPrice61", "FidgetPrice71", "FidgetPrice81",
    ];

    /// <summary>
    /// The price at index i is 5000 times i, so index 0 starts at 0, the same value a bought design
    /// holds.
    /// </summary>
    private static readonly int[] FirstPrices = [0, 5000, 10000, 15000, 20000, 25000, 30000, 35000, 40000];

    /// <summary>The text entries of the preference file, as written on disk (none while there is no file).</summary>
    internal static Dictionary<string, string> TextEntries(string path)
    {
        if (!File.Exists(path))
            return [];
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var text = new Dictionary<string, string>();
        // A file without this section gives an empty result, just like a missing file.
        if (doc.RootElement.TryGetProperty("text", out var section))
        {
            // GetString throws on a JSON number, so a value stored as a number fails the calling
            // test instead of passing as text.
            foreach (var e in section.EnumerateObject())
                text[e.Name] = e.Value.GetString()!;
        }
        return text;
    }

    /// <summary>
    /// Only builds a path and creates nothing. The new GUID keeps tests from sharing a folder
    /// unless they pass the same root on purpose.
    /// </summary>
    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "spacespinner-frametest-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void SaveWritesTheThirteenEntriesAsDecimalText()
    {
        using var game = new GameFixture().Start();
        // The values set here differ from those of a first run, so an entry that kept its starting
        // value would show. The -5 also proves that the sign is written.
        UserPrefs.CoinCount = -5;
        UserPrefs.CurrentFidget = 3;
        UserPrefs.isSound = 0;
        UserPrefs.isTutorialShown = 1;
        UserPrefs.FidgetPrice[4] = 0;
        UserPrefs.Save();

        var text = TextEntries(game.PrefsPath);
        // Both sides are sorted because the order in the file does not matter; a missing or an
        // extra key still fails.
        Assert.Equal(Keys.Order(StringComparer.Ordinal), text.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("-5", text["CoinCount"]);
        Assert.Equal("3", text["CurrentFidget"]);
        Assert.Equal("0", text["isSound"]);
        Assert.Equal("1", text["isTutorialShown"]);
        Assert.Equal("0", text["FidgetPrice01"]);
        Assert.Equal("5000", text["FidgetPrice11"]);
        Assert.Equal("0", text["FidgetPrice41"]);
        Assert.Equal("40000", text["FidgetPrice81"]);
    }

    [Fact]
    public void AFirstRunStartsFromTheInitialValues()
    {
        using var game = new GameFixture().Start();
        Assert.Equal(0, UserPrefs.CoinCount);
        Assert.Equal(FirstPrices, UserPrefs.FidgetPrice);
        Assert.Equal(0, UserPrefs.CurrentFidget);
        Assert.Equal(1, UserPrefs.isSound);
        Assert.Equal(0, UserPrefs.isTutorialShown);
        Assert.False(Managers.Audio.musicSource.Mute);
    }

    /// <summary>
    /// 77 marks a load that took nothing. Spaces around a number are accepted, so " 12 " gives 12,
    /// while "12.5" is not cut to 12 but leaves 77.
    /// </summary>
    [Theory]
    [InlineData("2500", 2500)]
    [InlineData(" 12 ", 12)]
    [InlineData("lots", 77)]
    [InlineData("12.5", 77)]
    [InlineData("", 77)]
    public void LoadTakesWholeNumbersAndLeavesTheValueInMemoryOtherwise(string stored, int expected)
    {
        using var game = new GameFixture().Start();
        UserPrefs.CoinCount = 77;
        Prefs.SetString("CoinCount", stored);
        UserPrefs.Load();
        Assert.Equal(expected, UserPrefs.CoinCount);
    }

    /// <summary>
    /// 2147483648 and -2147483649 lie one step outside the int range, so the limits are tested
    /// right at their edges. The expected sound, tutorial and price values are those of a first
    /// run; only the coins and the current design are set in the test.
    /// </summary>
    [Theory]
    // Key, its text in the store, the value in memory before the load (which stays).
    [InlineData("CoinCount", "99999999999", 77)]
    [InlineData("CoinCount", "-99999999999", 77)]
    [InlineData("isSound", "99999999999", 1)]
    [InlineData("isSound", "-99999999999", 1)]
    [InlineData("isTutorialShown", " 12345678901234567890 ", 0)]
    [InlineData("CurrentFidget", "+99999999999", 4)]
    [InlineData("FidgetPrice31", "-99999999999", 15000)]
    [InlineData("FidgetPrice31", "99999999999", 15000)]
    [InlineData("FidgetPrice31", "2147483648", 15000)]
    [InlineData("FidgetPrice31", "-2147483649", 15000)]
    public void ANumberTooLongFor32BitsLeavesTheValueInMemory(string key, string stored, int inMemory)
    {
        using var game = new GameFixture().Start();
        UserPrefs.CoinCount = 77;
        UserPrefs.CurrentFidget = 4;
        Prefs.SetString(key, stored);
        UserPrefs.Load();
        // The last arm reads price 3 whatever the key, so a row for another price needs an arm of
        // its own.
        int value = key switch
        {
            "CoinCount" => UserPrefs.CoinCount,
            "isSound" => UserPrefs.isSound,
            "isTutorialShown" => UserPrefs.isTutorialShown,
            "CurrentFidget" => UserPrefs.CurrentFidget,
            _ => UserPrefs.FidgetPrice[3],
        };
        Assert.Equal(inMemory, value);
    }

    [Fact]
    public void ASecondLoadKeepsValuesWhoseEntriesAreMissing()
    {
        using var game = new GameFixture().Start();
        // Every entry is deleted first, so a value that survives the load can come only from
        // memory.
        foreach (string key in Keys)
            Prefs.DeleteKey(key);
        UserPrefs.CoinCount = 321;
        UserPrefs.CurrentFidget = 2;
        UserPrefs.isSound = 0;
        UserPrefs.isTutorialShown = 1;
        UserPrefs.FidgetPrice[6] = 0;
        // The one entry put back proves that the load ran: index 8 turns from 40000 to 7 while
        // index 6 keeps its 0.
        Prefs.SetString("FidgetPrice81", "7");
        UserPrefs.Load();
        Assert.Equal(321, UserPrefs.CoinCount);
        Assert.Equal(2, UserPrefs.CurrentFidget);
        Assert.Equal(0, UserPrefs.isSound);
        Assert.Equal(1, UserPrefs.isTutorialShown);
        Assert.Equal([0, 5000, 10000, 15000, 20000, 25000, 0, 35000, 7], UserPrefs.FidgetPrice);
    }

    [Fact]
    public void ABoughtDesignAndTheBalanceLastIntoTheNextRunWhenTheGameIsClosed()
    {
        string root = NewRoot();
        using (var first = new GameFixture(root: root).Start())
        {
            UserPrefs.FidgetPrice[2] = 0; // bought
            UserPrefs.CoinCount = 1234;
            UserPrefs.CurrentFidget = 2;
            first.Runtime.Quit(); // closing the game saves
            var text = TextEntries(first.PrefsPath);
            Assert.Equal("0", text["FidgetPrice21"]);
            Assert.Equal("1234", text["CoinCount"]);

            // Declared inside the block, so the second run is disposed before the first.
            using var second = new GameFixture(root: root).Start();
            Assert.Equal(0, UserPrefs.FidgetPrice[2]);
            Assert.Equal(1234, UserPrefs.CoinCount);
            Assert.Equal(2, UserPrefs.CurrentFidget);
            Assert.Equal(5000, UserPrefs.FidgetPrice[1]);
        }
        // Checked after both fixtures are disposed, since disposal is what removes the folder,
        // even one named by the caller.
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void TheSoundSwitchedOffInTheMenuStaysOffInTheNextRun()
    {
        string root = NewRoot();
        using var first = new GameFixture(root: root).Start();
        // A first run starts with the sound at 1, so one click brings it to 0.
        first.Click("SoundButton");
        Assert.Equal(0, UserPrefs.isSound);
        Assert.True(Managers.Audio.musicSource.Mute);
        first.Runtime.Quit();

        using var second = new GameFixture(root: root).Start();
        Assert.Equal(0, UserPrefs.isSound);
        Assert.True(Managers.Audio.musicSource.Mute);
        Assert.True(Managers.Audio.soundSource.Mute);
        // Nobody clicks in this run, so the button's picture has to follow the loaded value.
        Assert.Same(Managers.UI.mainMenu.SoundOffSprite, Managers.UI.mainMenu.SoundButton.Sprite);
    }

    [Fact]
    public void PlainModeIsInForceBeforeTheFirstLoadOfARunStartedFromTheSplash()
    {
        string root = NewRoot();
        using var first = new GameFixture(root: root).Start();
        Assert.False(SecurePrefs.Encrypt);
        UserPrefs.CoinCount = 4321;
        UserPrefs.isTutorialShown = 1;
        first.Runtime.Quit();
        Assert.Equal("4321", TextEntries(first.PrefsPath)["CoinCount"]);

        // Built but not yet started, so the flag can be read before the splash changes it.
        using var second = new GameFixture(root: root);
        Assert.True(SecurePrefs.Encrypt); // a fresh process starts encrypting
        second.Start();
        Assert.Equal(4321, UserPrefs.CoinCount);
        Assert.Equal(1, UserPrefs.isTutorialShown);
        // A load in the wrong mode logs a SecurePrefs warning, as the next test shows; having none
        // means plain mode came first.
        Assert.DoesNotContain(second.Logs.Lines, l => l.Contains("SecurePrefs", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheSplashTheFirstLoadRunsBeforePlainModeAndFindsNothing()
    {
        string root = NewRoot();
        using var first = new GameFixture(root: root).Start();
        UserPrefs.CoinCount = 4321;
        first.Runtime.Quit();

        using var second = new GameFixture(root: root);
        second.Runtime.LoadScene(Constants.GAMEPLAY_SCENE); // straight into the game scene
        second.Host.Step();
        // The 4321 is on disk as plain text, but a load that still expects encryption does not
        // take it, so the balance stays at 0. The warning checked next shows that the read was
        // tried and not skipped.
        Assert.Equal(0, UserPrefs.CoinCount);
        Assert.Contains(second.Logs.Lines, l => l.StartsWith("warning: SecurePrefs: GetInt(\"CoinCount\")", StringComparison.Ordinal));
        Assert.False(SecurePrefs.Encrypt); // the game scene's own component switches it, too late for that load
    }

    [Fact]
    public void GameOverCoinsReachTheDiskWhenTheInGameScreenIsHidden()
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        // The figure of 12 is paid onto a first-run balance of 0, which gives the 12 expected on
        // disk.
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = 12;
        Managers.Game.SetState(typeof(GameOverState));
        // The pay itself is saved at once; a change made after it waits for the screen to hide.
        Assert.Equal("12", TextEntries(game.PrefsPath)["CoinCount"]);
        UserPrefs.CoinCount = 13;
        // One step short of 3 s the file must still hold 12. The single step after it hides the
        // screen, and that writes the 13.
        game.Host.Step(3 * PerSecond - 1);
        Assert.Equal("12", TextEntries(game.PrefsPath)["CoinCount"]);
        game.Host.Step(1);
        Assert.Equal("13", TextEntries(game.PrefsPath)["CoinCount"]);
    }
}
