/*
 * Checks SecurePrefs, which keeps integers as text entries of the current PrefStore, either plain
 * under their own key or with name and value both encrypted. A test usually calls UseStore,
 * chooses the mode, calls SetInt, looks at or damages the raw entry in the store, and reads it
 * back with GetInt. The mode, password and salt are static, and NewSession turns encryption on
 * again and forgets the password, as a new game does. While encryption is on, Init has to come
 * before the first SetInt or GetInt; otherwise the call only logs a warning.
 */
using System.Text;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Platform;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Storage;

/// <summary>
/// xUnit runs the tests of one collection one after another. These change static settings and
/// environment variables of the whole process, which a test running at the same time would see.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SecurePrefsTests : IDisposable
{
    /// <summary>
    /// As long as the built-in settings: ten lowercase letters for the password and nine for the
    /// salt.
    /// </summary>
    private const string Password = "testpasswd";
    private const string Salt = "testsalty";

    private readonly TempPrefs _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void ItStartsEncryptingAndANewGameSwitchesItBackOnAndForgetsThePassword()
    {
        Assert.True(SecurePrefs.Encrypt);
        SecurePrefs.Encrypt = false;
        SecurePrefs.Init(Password, Salt);
        _t.NewSession();
        Assert.True(SecurePrefs.Encrypt);
        Assert.False(SecurePrefs.HasPassword);
    }

    [Theory]
    [InlineData(2500, "2500")]
    [InlineData(-5, "-5")]
    [InlineData(0, "0")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(int.MaxValue, "2147483647")]
    public void PlainModeStoresTheDecimalTextUnderTheKeyItself(int value, string text)
    {
        var store = _t.UseStore();
        SecurePrefs.Encrypt = false;
        SecurePrefs.SetInt("CoinCount", value);

        Assert.Equal(["CoinCount"], store.Keys);
        Assert.Equal(text, store.GetString("CoinCount", "missing"));
        // Asking for the integer kind gives the default, which proves that the number is stored as
        // text.
        Assert.Equal(12345, store.GetInt("CoinCount", 12345));
        Assert.Empty(_t.Memory.Lines);
    }

    [Theory]
    [InlineData("2500", 2500)]
    [InlineData("-5", -5)]
    [InlineData("+3", 3)]
    [InlineData(" 42 ", 42)]
    [InlineData("\t 7\t", 7)]
    [InlineData("007", 7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("abc", -1)]
    [InlineData("12x", -1)]
    [InlineData("1 2", -1)]
    [InlineData("1.5", -1)]
    [InlineData("1e3", -1)]
    [InlineData("- 5", -1)]
    [InlineData("--5", -1)]
    [InlineData("-", -1)]
    [InlineData("99999999999", -1)]
    [InlineData("2147483648", -1)]
    [InlineData("-2147483649", -1)]
    [InlineData("", -1)]
    [InlineData("   ", -1)]
    [InlineData("\n5", -1)]
    [InlineData("5\0", -1)]
    [InlineData("٣", -1)]
    [InlineData("１２", -1)]
    public void PlainModeReadsOnlyAWholeDecimalInteger(string stored, int expected)
    {
        // Accepted are an optional sign, leading zeros and spaces or tabs around the number, as
        // long as it fits an int. All else gives the default -1, including "\n5" and "5\0", which
        // int.Parse would take, and digits outside ASCII. 2147483648 is one too large and is
        // refused, not wrapped round.
        var store = _t.UseStore();
        SecurePrefs.Encrypt = false;
        store.SetString("CoinCount", stored);
        Assert.Equal(expected, SecurePrefs.GetInt("CoinCount", -1, false));
        // The decrypt flag makes no difference in plain mode.
        Assert.Equal(expected, SecurePrefs.GetInt("CoinCount", -1, true));
        Assert.Empty(_t.Memory.Lines);
    }

    [Fact]
    public void PlainModeFallsBackToTheDefaultForAMissingKeyOrAnEntryThatIsNotText()
    {
        var store = _t.UseStore();
        SecurePrefs.Encrypt = false;
        Assert.Equal(17, SecurePrefs.GetInt("CoinCount", 17, false));
        // Written past SecurePrefs as an integer entry. SecurePrefs looks for text, so the 2 is
        // not found and the default 17 comes back.
        store.SetInt("Input", 2);
        Assert.Equal(17, SecurePrefs.GetInt("Input", 17, false));
        Assert.Empty(_t.Memory.Lines);
    }

    [Fact]
    public void PlainModeSaveWritesTheStoreToDisk()
    {
        _t.UseStore();
        SecurePrefs.Encrypt = false;
        // Giving a password does not switch encryption on: with Encrypt false the entry is still
        // found under its plain name below.
        SecurePrefs.Init(SecurePrefs.BuildPassword, SecurePrefs.BuildSalt);
        SecurePrefs.SetInt("FidgetPrice11", 0);
        SecurePrefs.Save();

        var back = PrefStore.Open(_t.File);
        // Zero has to be written as an entry of its own, because a missing one would later read as
        // whatever default the caller passes.
        Assert.Equal("0", back.GetString("FidgetPrice11", "missing"));
    }

    [Fact]
    public void EncryptedValuesRoundTripThroughTheFileWithoutNamesOrValuesInTheClear()
    {
        _t.UseStore();
        SecurePrefs.Init(Password, Salt);
        SecurePrefs.SetInt("CoinCount", 2500);
        SecurePrefs.SetInt("CurrentFidget", -5);
        SecurePrefs.SetInt("isSound", 1);
        SecurePrefs.Save();

        string file = File.ReadAllText(_t.File);
        // Covers names, values, password and salt, so neither side of an entry may show what it
        // holds.
        foreach (string clear in new[] { "CoinCount", "CurrentFidget", "isSound", "2500", "-5", Password, Salt })
            Assert.DoesNotContain(clear, file, StringComparison.Ordinal);

        // A later run: the same build settings read the values back.
        _t.NewSession();
        _t.UseStore();
        SecurePrefs.Init(Password, Salt);
        Assert.Equal(2500, SecurePrefs.GetInt("CoinCount", 0, true));
        Assert.Equal(-5, SecurePrefs.GetInt("CurrentFidget", 0, true));
        Assert.Equal(1, SecurePrefs.GetInt("isSound", 0, true));
        // This name was never stored. It gives the default without a warning, unlike an entry that
        // exists but cannot be decrypted.
        Assert.Equal(9, SecurePrefs.GetInt("isTutorialShown", 9, true));
        Assert.Empty(_t.Memory.Lines);
    }

    [Fact]
    public void TheSameValueEncryptsDifferentlyEachTime()
    {
        var store = _t.UseStore();
        SecurePrefs.Init(Password, Salt);
        SecurePrefs.SetInt("CoinCount", 2500);
        // The encrypted name has to come out the same each time, or the value could not be found
        // again and every set would add an entry. Only the value differs between two sets.
        string key = Assert.Single(store.Keys);
        string first = store.GetString(key, "");
        SecurePrefs.SetInt("CoinCount", 2500);
        Assert.Equal([key], store.Keys);
        Assert.NotEqual(first, store.GetString(key, ""));
    }

    [Fact]
    public void PlainEntriesAreNotFoundInEncryptingMode()
    {
        var store = _t.UseStore();
        // Encrypting mode looks under the encrypted name, so the plain entry goes unseen and no
        // warning is given. Values stored in one mode are therefore out of reach in the other.
        store.SetString("CoinCount", "2500");
        SecurePrefs.Init(Password, Salt);
        Assert.Equal(0, SecurePrefs.GetInt("CoinCount", 0, true));
        Assert.Empty(_t.Memory.Lines);
    }

    /// <summary>
    /// These strings are also the labels of the switch below. A name added here without a case
    /// there leaves the value intact, and the test fails because it reads 2500 instead of -1.
    /// </summary>
    public static TheoryData<string> Tamperings() => ["flip a byte", "cut the tag", "not base64", "another key's value"];

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void ATamperedValueGivesTheDefaultAndAWarning(string how)
    {
        var store = _t.UseStore();
        SecurePrefs.Init(Password, Salt);
        SecurePrefs.SetInt("CurrentFidget", 3);
        // The encrypted names cannot be told apart by sight. This one is known because it is still
        // alone in the store, and the coin entry is then the one that differs from it.
        string fidgetKey = Assert.Single(store.Keys);
        SecurePrefs.SetInt("CoinCount", 2500);
        string coinKey = store.Keys.Single(k => k != fidgetKey);
        byte[] blob = Convert.FromBase64String(store.GetString(coinKey, ""));

        switch (how)
        {
            case "flip a byte":
                // Changes one bit and keeps the length and valid Base64, so the damage has to be
                // noticed in the content itself.
                blob[14] ^= 1;
                store.SetString(coinKey, Convert.ToBase64String(blob));
                break;
            case "cut the tag":
                store.SetString(coinKey, Convert.ToBase64String(blob[..^4]));
                break;
            case "not base64":
                // A plain number typed in where an encrypted value belongs must not be taken as
                // 2500.
                store.SetString(coinKey, "2500");
                break;
            case "another key's value":
                // This value is whole and made with the right password, but for another name. Were
                // values not tied to their names, CoinCount would read as 3 here.
                store.SetString(coinKey, store.GetString(fidgetKey, ""));
                break;
        }

        Assert.Equal(-1, SecurePrefs.GetInt("CoinCount", -1, true));
        string warning = Assert.Single(_t.Memory.Lines);
        Assert.StartsWith("warning: ", warning, StringComparison.Ordinal);
        // The warning gives the readable name, since the stored one would tell a maintainer
        // nothing.
        Assert.Contains("CoinCount", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(Password, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void AnotherPasswordFindsNothingAndSaysNothing()
    {
        _t.UseStore();
        SecurePrefs.Init(Password, Salt);
        SecurePrefs.SetInt("CoinCount", 2500);
        _t.NewSession();
        // Another password leads to another stored name, so the lookup already misses and there is
        // no value to fail on. That is why the log stays empty here, while a damaged value gives a
        // warning.
        SecurePrefs.Init("otherpassw", Salt);
        Assert.Equal(-1, SecurePrefs.GetInt("CoinCount", -1, true));
        Assert.Empty(_t.Memory.Lines);
    }

    [Fact]
    public void WithoutTheDecryptFlagAnEncryptedValueIsNotANumber()
    {
        _t.UseStore();
        SecurePrefs.Init(Password, Salt);
        SecurePrefs.SetInt("CoinCount", 2500);
        // With the flag false the stored text is not decrypted, and as it stands it is no whole
        // decimal number.
        Assert.Equal(-1, SecurePrefs.GetInt("CoinCount", -1, false));
    }

    [Fact]
    public void EveryCallBeforeAPasswordWarnsAndStoresNothing()
    {
        var store = _t.UseStore();
        SecurePrefs.SetInt("CoinCount", 2500);
        SecurePrefs.SetInt("CoinCount", 2500);
        Assert.Equal(4, SecurePrefs.GetInt("CoinCount", 4, false));
        Assert.Equal(4, SecurePrefs.GetInt("isSound", 4, true));

        Assert.Empty(store.Keys);
        var lines = _t.Memory.Lines;
        // Two sets and two gets give four lines: each call warns, even when it repeats the one
        // before.
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l =>
        {
            Assert.StartsWith("warning: ", l, StringComparison.Ordinal);
            Assert.Contains("before a password was given", l, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void AnEmptyPasswordDoesNotCountAsGiven()
    {
        _t.UseStore();
        SecurePrefs.Init("", Salt);
        Assert.False(SecurePrefs.HasPassword);
        // Drops what was logged up to here, so that the single line expected below can only come
        // from SetInt.
        _t.Memory.Clear();
        SecurePrefs.SetInt("CoinCount", 1);
        Assert.Contains("before a password was given", Assert.Single(_t.Memory.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void TheBuildCarriesAPasswordOfTenAndASaltOfNineLowercaseLetters()
    {
        // With the variable set, BuildPassword would return the override, and the patterns below
        // would no longer check the value carried by the build.
        Assert.Null(Environment.GetEnvironmentVariable(SecurePrefs.PasswordVariable));
        Assert.Matches("^[a-z]{10}$", SecurePrefs.BuildPassword);
        Assert.Matches("^[a-z]{9}$", SecurePrefs.BuildSalt);
    }

    [Fact]
    public void EnvironmentVariablesOverrideTheBuildSettings()
    {
        // Read before the override, for the comparison at the end. That comparison also shows that
        // the variable is looked up on each use: once it is gone, the built-in value is back.
        string built = SecurePrefs.BuildPassword;
        try
        {
            Environment.SetEnvironmentVariable(SecurePrefs.PasswordVariable, "frompasswd");
            Environment.SetEnvironmentVariable(SecurePrefs.SaltVariable, "fromsalty");
            Assert.Equal("frompasswd", SecurePrefs.BuildPassword);
            Assert.Equal("fromsalty", SecurePrefs.BuildSalt);
        }
        finally
        {
            // Null removes a variable. Left in place, these would reach every later test in the
            // process.
            Environment.SetEnvironmentVariable(SecurePrefs.PasswordVariable, null);
            Environment.SetEnvironmentVariable(SecurePrefs.SaltVariable, null);
        }
        Assert.Equal(built, SecurePrefs.BuildPassword);
    }

    [Fact]
    public void TheKeyDependsOnTheSalt()
    {
        var store = _t.UseStore();
        SecurePrefs.Init(Password, Salt);
        SecurePrefs.SetInt("CoinCount", 1);
        _t.NewSession();
        SecurePrefs.Init(Password, "othersalt");
        SecurePrefs.SetInt("CoinCount", 1);
        // Same name, same password, another salt: the second set adds an entry instead of
        // replacing the first.
        Assert.Equal(2, store.Keys.Count);
        // Decoding also proves that the stored names are valid Base64, as FromBase64String throws
        // on anything else.
        Assert.DoesNotContain(store.Keys, k => Encoding.UTF8.GetString(Convert.FromBase64String(k)).Contains("Coin", StringComparison.Ordinal));
    }
}
