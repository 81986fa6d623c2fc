using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Tests.Game;
using Xunit;

namespace SpaceSpinner.Tests.Storage;

/// <summary>The ends of the stored values' ranges, as the load reads them back, and the wrapper the start-up leaves.</summary>
public class StoredValueRulesTests
{
    /// <summary>The lowest value of a range is in it: a player with no coins, or on the first design, starts without a warning or a copy of the file.</summary>
    [Theory]
    [InlineData("CoinCount")]
    [InlineData("CurrentFidget")]
    public void AStoredZeroIsInRangeAndLoadsQuietly(string key)
    {
        string root = Path.Combine(Path.GetTempPath(), "spacespinner-stored-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(root, "config", "space-spinner", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var store = PrefStore.Open(path);
        store.SetString("CoinCount", "300");
        store.SetString("CurrentFidget", "4");
        store.SetString(key, "0");
        Assert.True(store.Save());

        using var game = new GameFixture(root: root).Start();
        Assert.Equal(0, key == "CoinCount" ? UserPrefs.CoinCount : UserPrefs.CurrentFidget);
        Assert.DoesNotContain(game.Logs.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt"));
    }

    [Fact]
    public void TheStartUpLeavesTheWrapperPlainWithThePasswordHandedOver()
    {
        using var game = new GameFixture().Start();
        Assert.False(SecurePrefs.Encrypt);
        Assert.True(SecurePrefs.HasPassword);
    }
}
