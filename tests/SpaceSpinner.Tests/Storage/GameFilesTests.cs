/*
 * Checks which paths the preference, log and analytics files get from the user's environment
 * variables, and that start-up hands such paths to the engine. The environment is shared by the
 * whole process, so the class joins the ProcessWide collection and Dispose puts back the values
 * read when the instance was built. The start-up test depends on order: a bare Runtime comes
 * first, while no store exists, then GameStartup.Start installs one. The last test swaps the
 * static Links.Opener under a running game.
 */
using System.Numerics;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Platform;
using SpaceSpinner.Scenes;
using SpaceSpinner.Tests.Game;
using SpaceSpinner.Tests.Support;
using Xunit;

namespace SpaceSpinner.Tests.Storage;

/// <summary>Where the game's files land, and the engine's rules the game names them through.</summary>
[Collection(ProcessWide.Name)]
public sealed class GameFilesTests : IDisposable
{
    private static readonly string[] Variables = ["HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME"];
    /// <summary>
    /// Read at construction, which xUnit does anew for each test case, so these are the values from
    /// before the body changes them. An unset variable is kept as null.
    /// </summary>
    private readonly Dictionary<string, string?> _before = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    private readonly TempPrefs _t = new();

    public void Dispose()
    {
        // Setting null removes a variable, so one that was unset before ends up unset again.
        foreach (var (name, value) in _before)
            Environment.SetEnvironmentVariable(name, value);
        _t.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // unset: the XDG defaults under HOME
    public void TheGamesFilesSitInItsOwnFolderOfTheUsersFolders(bool xdgSet)
    {
        string home = Path.Combine(_t.Folder, "home");
        string config = xdgSet ? Path.Combine(_t.Folder, "cfg") : Path.Combine(home, ".config");
        string state = xdgSet ? Path.Combine(_t.Folder, "st") : Path.Combine(home, ".local", "state");
        // HOME is set in both cases. When the XDG variables are set too, no expected path lies
        // under it, so a lookup that ignored them would fail here.
        Environment.SetEnvironmentVariable("HOME", home);
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdgSet ? config : null);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", xdgSet ? state : null);

        Assert.Equal(Path.Combine(config, "space-spinner", "prefs.json"), GamePaths.PrefsFile);
        Assert.Equal(Path.Combine(state, "space-spinner", "game.log"), GamePaths.LogFile);
        Assert.Equal(Path.Combine(state, "space-spinner", "analytics.jsonl"), GamePaths.AnalyticsFile);
        Assert.Equal(Path.Combine(config, "other-app"), Paths.ConfigFolder("other-app"));
    }

    /// <summary>
    /// Each of these would lead somewhere other than one folder directly inside the user's.
    /// Path.Combine, for one, drops its first part when the second is rooted, as "/etc" is.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("/etc")]
    public void AnApplicationFolderIsOnePlainName(string name)
    {
        Assert.ThrowsAny<ArgumentException>(() => Paths.ConfigFolder(name));
        Assert.ThrowsAny<ArgumentException>(() => Paths.StateFolder(name));
    }

    [Fact]
    public void TheLogFileKeepsThePreviousRunBesideIt()
    {
        string path = Path.Combine(_t.Folder, "logs", "game.log");
        using (Log.OpenFile(path))
            Log.Info("first run");
        // The first using has closed its log by now; this second opening is what moves the old
        // text to game-prev.log.
        using (Log.OpenFile(path))
            Log.Info("second run");

        Assert.Contains("second run", File.ReadAllText(path));
        Assert.DoesNotContain("first run", File.ReadAllText(path));
        Assert.Contains("first run", File.ReadAllText(Path.Combine(_t.Folder, "logs", "game-prev.log")));
    }

    [Fact]
    public void TheGameNamesThePreferenceFileAtStartUpAndTheEngineGuessesNone()
    {
        // An engine on its own has no store.
        var bare = new Runtime(null, GameplayScene.ScreenSize);
        // Has to run before GameStartup.Start, after which Prefs.Store answers with the session's
        // file.
        Assert.Throws<InvalidOperationException>(() => Prefs.Store);

        var files = GameFiles.Under(_t.Folder);
        using var session = GameStartup.Start(bare, files, GameAssets.Shared);
        Assert.Equal(Path.Combine(_t.Folder, "config", "space-spinner", "prefs.json"), Prefs.Store.FilePath);
        var analytics = Assert.IsType<FileAnalyticsService>(session.Analytics.Service);
        Assert.Equal(Path.Combine(_t.Folder, "state", "space-spinner", "analytics.jsonl"), analytics.FilePath);
    }

    /// <summary>
    /// NaN has a row of its own because every ordered comparison with it is false, so a plain
    /// "width &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920f)]
    [InlineData(1080f, -1f)]
    [InlineData(float.NaN, 1920f)]
    [InlineData(1080f, float.PositiveInfinity)]
    public void TheEngineWantsARealScreen(float width, float height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Runtime(null, new Vector2(width, height)));

    [Fact]
    public void TheRateButtonGoesThroughTheInstalledLinkOpener()
    {
        using var game = new GameFixture().Start();
        var opener = new RecordingOpener();
        // Installed after Start and still reached by the click, so the button uses the opener in
        // place when it is pressed.
        Links.Opener = opener;
        game.Click("RateButton");
        Assert.Equal([Constants.RATE_US_LINK], opener.Opened);
        // The fixture's platform records opened links as well; an empty list shows the click did
        // not go both ways.
        Assert.Empty(game.Host.Platform.OpenedUrls);
    }

    private sealed class RecordingOpener : ILinkOpener
    {
        public List<string> Opened { get; } = [];

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
