using System.Globalization;
using System.Numerics;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Game;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Faults;

/// <summary>
/// The real game against stored values it cannot take, and against a crash right after coins
/// change hands; the host's shutdown against a device that never answers, and signals handed to
/// the frame loop.
/// </summary>
public sealed class GameFaultTests
{
    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "ss-gamefault-" + Guid.NewGuid().ToString("N"));

    private static string PrefsPath(string root) => Path.Combine(root, "config", "space-spinner", "prefs.json");

    /// <summary>The text on disk now, without the game's help: what a crash at this moment would leave.</summary>
    private static string OnDisk(GameFixture game, string key) => DriverProcess.TextEntries(game.PrefsPath)[key];

    [Theory]
    [InlineData("CoinCount", "-500", 0)]
    [InlineData("CoinCount", " -12 ", 0)]
    [InlineData("CoinCount", "99999999999", 0)] // too long for 32 bits: no number, the value in memory stays
    [InlineData("CoinCount", "12345678901234567890123", 0)]
    [InlineData("CoinCount", "-12345678901234567890123", 0)]
    [InlineData("CoinCount", "NaN", 0)]
    [InlineData("CurrentFidget", "9", 0)]
    [InlineData("CurrentFidget", "-1", 0)]
    [InlineData("CurrentFidget", "12345678901234567890123", 0)]
    public void AStoredValueOutOfRangeIsWarnedOfKeptInACopyAndReplacedBySense(string key, string stored, int expected)
    {
        string root = NewRoot();
        string path = PrefsPath(root);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var store = PrefStore.Open(path);
        store.SetString("CoinCount", "300");
        store.SetString("CurrentFidget", "0");
        store.SetString(key, stored);
        store.SetFloat("Music", 0.4f);
        Assert.True(store.Save());
        string original = File.ReadAllText(path);

        using var game = new GameFixture(root: root).Start();
        int value = key == "CoinCount" ? UserPrefs.CoinCount : UserPrefs.CurrentFidget;
        Assert.Equal(expected, value);
        var warning = Assert.Single(game.Logs.Lines, l => l.StartsWith("warning: prefs:", StringComparison.Ordinal));
        Assert.Contains(stored.Trim(), warning);
        string copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.*.corrupt"));
        Assert.Equal(original, File.ReadAllText(copy));
        Assert.Contains(copy, warning);

        // The file itself stays in use: its other entries are kept, and the next save writes sense.
        Assert.Equal(0.4f, Prefs.GetFloat("Music"));
        UserPrefs.Save();
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), OnDisk(game, key));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "prefs.json.*.corrupt"));
    }

    [Fact]
    public void SaneStoredValuesLoadWithoutAWarningOrACopy()
    {
        string root = NewRoot();
        string path = PrefsPath(root);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var store = PrefStore.Open(path);
        store.SetString("CoinCount", int.MaxValue.ToString(CultureInfo.InvariantCulture));
        store.SetString("CurrentFidget", "8");
        Assert.True(store.Save());
        using var game = new GameFixture(root: root).Start();
        Assert.Equal(int.MaxValue, UserPrefs.CoinCount);
        Assert.Equal(8, UserPrefs.CurrentFidget);
        Assert.DoesNotContain(game.Logs.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.corrupt"));
    }

    [Fact]
    public void CoinsPaidOrSpentAreOnDiskAtOnceEvenIfTheGameDiesBeforeTheScreenCloses()
    {
        using var game = new GameFixture().Start();
        NewGamePlaying(game);

        // The round's pay: saved in the frame it is paid, three seconds before the screen closes.
        game.Host.RunUntil(() => Ui.isStart, 2);
        Fidget.MaxSpeedPerOneGo = 120;
        Managers.Game.isGameActive = true;
        Managers.Game.SetState(typeof(GameOverState));
        Assert.Equal(120, UserPrefs.CoinCount);
        Assert.Equal("120", OnDisk(game, "CoinCount"));
        Assert.True(Ui.GameObject.ActiveSelf, "the screen is still shown, so its own save has not run");

        // A video watched to its reward: on disk while the advert is still on screen.
        game.Host.RunUntil(() => Managers.UI.popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 10);
        CloseAdvert(game);
        game.Click("RetryButton");
        Assert.True(game.Host.RunUntil(() => Ui.isStart, 2), "input never allowed after retry");
        game.Click("GetCoinsButton");
        game.Click("WatchButton");
        Assert.True(game.Host.RunUntil(() => UserPrefs.CoinCount == 1120, 10), $"no reward: {UserPrefs.CoinCount}");
        Assert.Equal("1120", OnDisk(game, "CoinCount"));

        // A purchase: the coins and the design on disk together, before the round is even played.
        CloseAdvert(game);
        UserPrefs.CoinCount = 6000;
        Ui.UseFidget(1);
        Assert.Equal("1000", OnDisk(game, "CoinCount"));
        Assert.Equal("0", OnDisk(game, "FidgetPrice11"));
        Assert.Equal("1", OnDisk(game, "CurrentFidget"));
        Assert.Equal(DriverProcess.StoredKeys.Order(StringComparer.Ordinal), DriverProcess.TextEntries(game.PrefsPath).Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>Waits for the advert on screen to offer its close button, and presses it.</summary>
    private static void CloseAdvert(GameFixture game)
    {
        Assert.True(game.Host.RunUntil(() => game.FindIn("AdCloseButton") is { ActiveInHierarchy: true }, 10), "no advert to close");
        game.Click("AdCloseButton");
    }

    /// <summary>A firm leftward push as the scripted player makes it: from right of the spinner to left of it, above its centre.</summary>
    private static readonly Vector2 PushFrom = new(980, 1150), PushTo = new(100, 1120);

    /// <summary>
    /// The force and the spin of one swipe on a resting spinner, the points given in the window's
    /// pixels of a window of that size (nothing for a swipe that gave no push).
    /// </summary>
    private static (float Force, float Speed) PushThroughWindow(int width, int height, Vector2 fromWindow, Vector2 toWindow)
    {
        var box = Letterbox.Fit(width, height, GameplayScene.ScreenSize);
        using var game = new GameFixture().Start();
        NewGameReady(game);
        game.Host.Swipe(box.ToLogical(fromWindow), box.ToLogical(toWindow), 8);
        if (Fidget.spinCount == 0)
            return (0, 0);
        game.Host.Step();
        return (Fidget.SpinForce, MathF.Abs(Fidget.Body.AngularVelocity));
    }

    public static TheoryData<int, int, float, float> PastTheEdge => new()
    {
        // window width, height, and how far past the edge the drag ends, in window pixels (x, y)
        { 100, 177, -60, 0 },
        { 100, 177, -60, -40 },     // past the left edge and above the window
        { 2, 3, -20, 0 },
        { 2, 3, -400, 9 },          // past the left edge and below the window: it ends in the bottom band, as the same gesture does
        { 540, 960, -300, 0 },
        { 1080, 1920, -5, 0 },
    };

    [Theory]
    [MemberData(nameof(PastTheEdge))]
    public void ADragPastTheEdgeOfTheWindowIsWorthNoMoreThanTheSameGestureInside(int width, int height, float pastX, float pastY)
    {
        var box = Letterbox.Fit(width, height, GameplayScene.ScreenSize);
        var from = box.ToWindow(PushFrom);
        var end = box.ToWindow(PushTo);
        // Past the window's left edge (window x 0), and past its top or bottom by pastY.
        var past = new Vector2(pastX, pastY switch { < 0 => pastY, > 0 => height + pastY, _ => end.Y });
        // The same gesture inside: to the point where the play area ends on its way there.
        var inside = box.ToWindow(Vector2.Clamp(box.ToLogical(past), Vector2.Zero, GameplayScene.ScreenSize));

        var outer = PushThroughWindow(width, height, from, past);
        var within = PushThroughWindow(width, height, from, inside);
        var normal = PushThroughWindow(1080, 1920, new Vector2(980, 1920 - 1150), new Vector2(0, 1920 - 1120));
        Assert.True(normal.Force > 0, "a swipe across the screen did not push");

        TestContext.Current.TestOutputHelper?.WriteLine($"{width}x{height}: past the edge {outer.Force:0} ({outer.Speed:0} deg/s), inside {within.Force:0}, a full-width swipe {normal.Force:0}");
        Assert.True(outer.Force <= within.Force + 0.5f, $"the drag past the edge pushed with {outer.Force}, the same gesture inside with {within.Force}");
        Assert.True(outer.Speed <= within.Speed + 0.5f, $"the drag past the edge spun the spinner to {outer.Speed} deg/s, the same gesture inside to {within.Speed}");
        // No gesture is worth more than one across the whole play area's diagonal.
        float diagonal = GameplayScene.ScreenSize.Length();
        Assert.True(outer.Force <= diagonal, $"a push of {outer.Force} is longer than the play area's diagonal {diagonal}");
    }

    public static TheoryData<string, string, float> SettingsChanges => new()
    {
        // the buttons pressed on the settings panel, the stored key, its value on disk after Back
        { "EffectsDown EffectsDown EffectsDown", "Sound", 0.97f },
        { "MusicUp MusicUp", "Music", 0.22f },
        { "", "Sound", 1f },
    };

    [Theory]
    [MemberData(nameof(SettingsChanges))]
    public void TheSettingsAreOnDiskOnceTheirPanelCloses(string presses, string key, float onDisk)
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        foreach (var button in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            game.Click(button);
        game.Click("SettingsBack");
        // What a kill at this moment would leave: the file as it is, read without the game.
        Assert.True(File.Exists(game.PrefsPath), "closing the settings panel wrote no file");
        float stored = PrefStore.Open(game.PrefsPath).GetFloat(key, float.NaN);
        Assert.Equal(onDisk, stored, 0.0001f);
    }

    [Fact]
    public void TheControlMethodChosenIsOnDiskOnceTheSettingsPanelCloses()
    {
        using var game = new GameFixture().Start();
        game.Click("SettingsButton");
        var dropdown = game.FindIn("ControlDropdown")!.GetComponent<SpaceSpinner.Engine.UI.UiDropdown>()!;
        dropdown.Value = (int)InputMethod.TouchLRInput;
        game.Click("SettingsBack");
        Assert.True(File.Exists(game.PrefsPath), "closing the settings panel wrote no file");
        Assert.Equal((int)InputMethod.TouchLRInput, PrefStore.Open(game.PrefsPath).GetInt("Input", -1));
    }

    public static TheoryData<string> Devices => new() { "never answers", "fails", "answers" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void ClosingADeviceGivesUpOnItAfterTheTimeout(string device)
    {
        using var memory = new MemoryLog();
        using var never = new ManualResetEventSlim();
        Action close = device switch
        {
            "never answers" => () => never.Wait(),
            "fails" => () => throw new InvalidOperationException("the sound server went away"),
            _ => () => { },
        };
        bool? closed = null;
        Assert.True(SpecialFiles.FinishesWithin(() => closed = DeviceShutdown.Close("audio device", close, TimeSpan.FromMilliseconds(300)), TimeSpan.FromSeconds(10)),
            "the close waited on the device");
        never.Set();
        Assert.Equal(device == "answers", closed);
        var warnings = memory.Lines.Where(l => l.StartsWith("warning: audio device:", StringComparison.Ordinal)).ToList();
        Assert.Equal(device == "answers" ? 0 : 1, warnings.Count);
        if (device == "never answers")
            Assert.Contains("given up on", warnings[0]);
    }

    [Fact]
    public void ASignalIsHandedToTheLoopAndASecondOneIsLeftToTheSystem()
    {
        using var signals = CloseSignals.Listen();
        Assert.False(signals.CloseRequested);
        bool first = false, second = true;
        var thread = new Thread(() =>
        {
            first = signals.Raise("SIGTERM");
            second = signals.Raise("SIGINT");
        });
        thread.Start();
        thread.Join();
        // The first is handled by the loop (the system's default is cancelled); the second is not.
        Assert.True(first);
        Assert.False(second);
        Assert.True(signals.CloseRequested);
        Assert.Equal("SIGTERM", signals.Received);
    }

    [Fact]
    public void ASecondSignalDuringTheClosingSaveWaitsForItBeforeTheSystemEndsTheProcess()
    {
        using var signals = CloseSignals.Listen();
        Assert.True(signals.Deliver("SIGTERM"));
        // The second comes while the loop is closing and saving: it must not end the process yet.
        bool? leftToSystem = null;
        var second = new Thread(() => leftToSystem = !signals.Deliver("SIGTERM")) { IsBackground = true };
        second.Start();
        Assert.False(second.Join(TimeSpan.FromMilliseconds(300)), "the second signal went to the system during the closing save");
        signals.ClosingSaved();
        Assert.True(second.Join(TimeSpan.FromSeconds(10)), "the second signal still waited after the save");
        Assert.True(leftToSystem);
        // Once saved, a further signal goes to the system at once.
        Assert.True(SpecialFiles.FinishesWithin(() => Assert.False(signals.Deliver("SIGINT")), TimeSpan.FromSeconds(2)));
    }
}
