/*
 * Exercises the command-line parser, the saved window placement and the screen-awake rule by plain
 * calls, with no window opened. Command lines and placements come from theory tables whose rows
 * pair an input with the expected result. The window-file tests write real files into a temporary
 * folder that is deleted when the test's scope ends. The screen-awake test feeds window states to
 * ScreenAwake and compares the whole history of calls that reached a recording inhibitor, so both
 * order and repetition count.
 */
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>The desktop host's command line, its remembered window and its screen-saver rule, without a window.</summary>
public sealed class DesktopReleaseTests
{
    // ----- command line -----

    public static TheoryData<string, CommandAction, bool?, string?, string?> CommandLines => new()
    {
        // arguments (space-separated), action, full screen, scene, folder
        { "", CommandAction.Run, null, null, null },
        { "--fullscreen", CommandAction.Run, true, null, null },
        { "--windowed --windowed", CommandAction.Run, false, null, null },
        { "--scene adtest --fullscreen", CommandAction.Run, true, "adtest", null },
        { "--scene=demo", CommandAction.Run, null, "demo", null },
        { "--fullscreen --help", CommandAction.Help, null, null, null },
        { "-h --bogus", CommandAction.Help, null, null, null },
        { "--version", CommandAction.Version, null, null, null },
        { "--write-desktop-files out/desktop", CommandAction.WriteDesktopFiles, null, null, "out/desktop" },
    };

    /// <summary>
    /// A null full-screen value means that neither option was given, which differs from --windowed
    /// giving false.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommandLines))]
    public void TheCommandLineSaysWhatToDo(string args, CommandAction action, bool? fullScreen, string? scene, string? folder)
    {
        // Removing empty entries turns the "" row into no arguments at all; a plain split would
        // pass one empty string.
        var line = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // One tuple comparison also demands a null Error, so a row cannot pass with the right
        // action and a stray error.
        Assert.Equal((action, fullScreen, scene, folder, (string?)null), (line.Action, line.FullScreen, line.Scene, line.Folder, line.Error));
    }

    /// <summary>
    /// The "--scene --fullscreen" row shows that a following option is not taken as the scene's
    /// name. In "--speed 3" the reason names the option, not the 3 after it.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen --windowed", "--fullscreen and --windowed cannot both be given")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene --fullscreen", "--scene needs a value")]
    [InlineData("--fullscreen=yes", "--fullscreen takes no value")]
    [InlineData("--speed 3", "unknown option: --speed")]
    [InlineData("adtest", "unknown option: adtest")]
    public void AFaultyCommandLineIsRefusedWithTheReason(string args, string why)
    {
        var line = CommandLine.Parse(args.Split(' '));
        Assert.Equal((CommandAction.Error, why), (line.Action, line.Error));
    }

    [Fact]
    public void TheHelpNamesEveryOption()
    {
        string help = CommandLine.HelpText("SpaceSpinner");
        // The list is kept by hand, so an option added to the parser is checked here only once it
        // is added too.
        foreach (var option in new[] { "--help", "--version", "--fullscreen", "--windowed", "--scene", "--write-desktop-files" })
            Assert.Contains(option, help, StringComparison.Ordinal);
    }

    // ----- window placement -----

    private static readonly ScreenRect Left = new(0, 0, 1920, 1080);
    /// <summary>
    /// Starts at x 1920, exactly where Left ends, so the two cover x from 0 up to 3200 without a
    /// gap.
    /// </summary>
    private static readonly ScreenRect Right = new(1920, 0, 1280, 1024);

    /// <summary>
    /// Centring on the first monitor gives x = (1920 - 540) / 2 = 690 and y = (1080 - 960) / 2 =
    /// 60. In the last row the height is cut from 2000 to 1080, which leaves y at 0. The
    /// full-screen flag comes through unchanged, even when the window is moved.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Placements => new()
    {
        // Wholly on the left monitor, or on the right one: stays.
        { new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },
        { new(2000, 40, 540, 960, true), new(2000, 40, 540, 960, true) },
        // Mostly off the right edge, but 100 px still on it: the player can reach it, so it stays.
        { new(3100, 100, 540, 900, false), new(3100, 100, 540, 900, false) },
        // Where the right monitor was before it was unplugged: back to the middle of the first.
        { new(3300, 100, 540, 960, false), new(690, 60, 540, 960, false) },
        // Far above every monitor, and taller than the first: shrunk to it and centred.
        { new(100, -5000, 540, 2000, true), new(690, 0, 540, 1080, true) },
    };

    /// <summary>
    /// The order of the monitors matters: Left is passed first, so it is the one that a lost window
    /// returns to.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void AWindowOffEveryMonitorIsPutBackOnTheFirst(WindowPlacement saved, WindowPlacement placed) =>
        Assert.Equal(placed, saved.OnScreen([Left, Right]));

    /// <summary>
    /// The rows fail in different ways: empty text, cut-off JSON, an array at the root, a missing
    /// fullScreen, a width too small, a height too large, a string for a number and a number for a
    /// boolean.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 500, \"height\": 900}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 5, \"height\": 900, \"fullScreen\": false}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 500, \"height\": 1e9, \"fullScreen\": false}")]
    [InlineData("{\"x\": \"1\", \"y\": 2, \"width\": 500, \"height\": 900, \"fullScreen\": false}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 500, \"height\": 900, \"fullScreen\": 1}")]
    public void ABadWindowFileGivesTheDefaultsWithALogLine(string text)
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "window.json");
        File.WriteAllText(path, text);
        // Created before Load runs, so that the warning is among its lines.
        using var log = new MemoryLog();

        Assert.Null(WindowPlacement.Load(path));
        // Only the start and end of the line are fixed; the reason between them may differ from
        // row to row.
        Assert.Contains(log.Lines, l => l.StartsWith("warning: window: ", StringComparison.Ordinal) && l.EndsWith("the default placement is used", StringComparison.Ordinal));
    }

    [Fact]
    public void APlacementSurvivesTheRoundTripThroughItsFile()
    {
        using var temp = new TempFolder();
        // The "new" folder does not exist yet, so Save has to create it.
        string path = Path.Combine(temp.Path, "new", "window.json");
        // A negative x is a valid position and must not be refused on loading.
        var placed = new WindowPlacement(-300, 20, 611, 1086, true);

        Assert.Null(WindowPlacement.Load(path)); // first run: no file yet
        placed.Save(path);

        Assert.Equal(placed, WindowPlacement.Load(path));
        // Save must leave nothing but the window file in the folder; a leftover temporary file
        // would fail here.
        Assert.Equal(["window.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    // ----- keeping the screen awake -----

    private sealed class RecordingSaver : IScreenSaverInhibitor
    {
        /// <summary>
        /// Never cleared, so each expected list below repeats the history from the start.
        /// </summary>
        public List<string> Calls { get; } = [];
        public void Inhibit() => Calls.Add("inhibit");
        public void Release() => Calls.Add("release");
        public void Dispose() { }
    }

    [Fact]
    public void TheScreenIsHeldOnlyWhileTheGameAsksAndItsWindowIsShownAndFocused()
    {
        var saver = new RecordingSaver();
        var awake = new ScreenAwake(saver);

        awake.Window(visible: true, focused: true);
        Assert.Empty(saver.Calls); // the game has not asked yet
        awake.Want(true);
        Assert.Equal(["inhibit"], saver.Calls);
        // Frame after frame with nothing changed: no further calls.
        awake.Window(true, true);
        awake.Window(true, true);
        Assert.Equal(["inhibit"], saver.Calls);

        // These four reports cause only two new calls after the first release: losing the window
        // releases, being restored without focus changes nothing, focus inhibits again, and losing
        // it releases.
        awake.Window(visible: false, focused: false); // minimised
        awake.Window(visible: true, focused: false);  // restored behind another window
        awake.Window(visible: true, focused: true);   // clicked on again
        awake.Window(visible: true, focused: false);  // the player turned to another window
        Assert.Equal(["inhibit", "release", "inhibit", "release"], saver.Calls);
        Assert.False(awake.Inhibited);

        awake.Window(true, true);
        // Stop releases the hold taken just before it. The visible, focused window reported
        // afterwards adds no call, although the game never withdrew its wish.
        awake.Stop();
        awake.Window(true, true);
        Assert.Equal(["inhibit", "release", "inhibit", "release", "inhibit", "release"], saver.Calls);
    }

    private sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// Inside this class, Path means this property and not System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("ss-release-").FullName;

        /// <summary>
        /// Recursive, because the tests leave files and subfolders behind.
        /// </summary>
        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
