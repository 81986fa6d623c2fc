/*
 * Plays whole rounds through the game fixture and checks the player records at four places: in
 * memory, in the preference file, in the popup and in the statistics panel. PlayRound drives a
 * round from the menu to the closed advert, IntEntries reads the file itself so that a stored
 * figure is proved without the game's own loader, and Rpm works out the expected speed text. The
 * round tests read PlayerRecords.Current and Fidget, which belong to the game now running, so
 * figures needed after another round are kept in locals first. The last two tests need no game and
 * feed RoundResult values straight into a fresh PlayerRecords.
 */
using System.Text.Json;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>
/// The player's records, played by real swipes: a best falls and reaches the disk, lasts into the
/// next run, a worse round leaves it, a better one brings the "New best!" moment, and the
/// game-over popup and the statistics panel show the figures.
/// </summary>
public class RecordsTests
{
    /// <summary>
    /// Only makes up a path; the random part keeps runs apart, and the folder is left for the
    /// fixture to create.
    /// </summary>
    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "spacespinner-records-" + Guid.NewGuid().ToString("N"));

    /// <summary>The integer entries of the preference file as written on disk.</summary>
    private static Dictionary<string, int> IntEntries(string path)
    {
        // Stays empty when there is no file or no "int" section, so a test that then looks up a
        // key fails with a missing-key error instead of reading a zero.
        var ints = new Dictionary<string, int>();
        if (!File.Exists(path))
            return ints;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (doc.RootElement.TryGetProperty("int", out var section))
        {
            foreach (var e in section.EnumerateObject())
                ints[e.Name] = e.Value.GetInt32();
        }
        return ints;
    }

    /// <summary>
    /// A round from the menu: <paramref name="pushes"/> swipes of <paramref name="length"/> px a
    /// quarter second apart, then on until the game-over popup is up and its advert closed.
    /// </summary>
    private static void PlayRound(GameFixture game, int pushes, float length)
    {
        // The order matters: the round can only end after its first push has started the timer,
        // the popup comes up some time after the game-over state, and the advert has to be closed
        // before the popup's buttons can be used.
        NewGamePlaying(game);
        for (int i = 0; i < pushes; i++)
        {
            PushClockwise(game, length);
            game.Host.Run(0.25);
        }
        // The limits are in game seconds. Ten seconds of timer plus the braking must fit in the
        // 40, so a timeout here means that the round hung.
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 40), "the round never ended");
        Assert.True(game.Host.RunUntil(() => Popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 4), "no game-over popup");
        CloseInterstitial(game);
        game.Host.Step();
    }

    /// <summary>Whole degrees per second in whole turns per minute.</summary>
    private static int Rpm(int degreesPerSecond) => (int)Math.Round(degreesPerSecond * 60 / 360.0, MidpointRounding.ToEven);

    /// <summary>
    /// Fails with a null reference when no object has the name or it carries no UiText, so a
    /// renamed object breaks the test rather than passing it.
    /// </summary>
    private static string TextOf(GameFixture game, string name) => game.FindIn(name)!.GetComponent<UiText>()!.Text;

    private static void BackToMenu(GameFixture game)
    {
        game.Click("HomeButton");
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is MenuState, 2));
    }

    /// <summary>
    /// Two games run one after the other on the same root folder: the first sets the bests, the
    /// second loads them and plays a weaker round. The locals round and figure carry the first
    /// game's result across, because PlayerRecords.Current and Fidget move on to the second.
    /// </summary>
    [Fact]
    public void ARecordFallsIsStoredLastsIntoTheNextRunAndAWorseRoundLeavesIt()
    {
        string root = NewRoot();
        using (var first = new GameFixture(root: root).Start())
        {
            PlayRound(first, pushes: 3, length: 900);
            var round = PlayerRecords.Current.LastRound!.Value;
            // At this point MaxSpeedPerOneGo holds the coin figure, not degrees per second. A top
            // speed of 451.3 gives 451.3 / 5 = 90.26, rounded up to 91 coins.
            int figure = (int)Fidget.MaxSpeedPerOneGo;
            Assert.Equal(3, round.Pushes);
            Assert.Equal(figure, round.Coins);
            Assert.InRange(round.TopSpeed, 400f, 3000f);
            Assert.Equal((int)MathF.Ceiling(round.TopSpeed / 5f), figure); // the same speed the coins were paid for
            // Ten seconds of timer from the first push, then the brake until it rests.
            Assert.InRange(round.SpinSeconds, 10.5f, 25f);

            var stored = IntEntries(first.PrefsPath); // saved when the in-game screen was hidden
            // The speed is stored with its fraction cut off, so 451.9 is kept as 451.
            Assert.Equal((int)round.TopSpeed, stored[PlayerRecords.BestTopSpeedKey]);
            Assert.Equal(figure, stored[PlayerRecords.BestCoinsKey]);
            Assert.Equal(1, stored[PlayerRecords.RoundsPlayedKey]);
            Assert.Equal(3, stored[PlayerRecords.TotalPushesKey]);
            Assert.Equal(figure, stored[PlayerRecords.TotalCoinsKey]);
            // Seconds are stored as whole milliseconds, cut off and not rounded.
            Assert.Equal((int)(round.SpinSeconds * 1000), stored[PlayerRecords.LongestSpinKey]);
            // The very first round sets the bests quietly: nothing to beat yet.
            Assert.Equal(NewBests.None, PlayerRecords.Current.LastNewBests);
            Assert.Equal(0, CountPlayed(first, "newBest"));
            // The first game quits before the second opens the same preference file.
            first.Runtime.Quit();

            // Declared inside the outer block, so it is disposed before the first fixture, and
            // both are gone by the folder check at the end.
            using var second = new GameFixture(root: root).Start();
            Assert.Equal(stored[PlayerRecords.BestTopSpeedKey], PlayerRecords.Current.BestTopSpeed);
            Assert.Equal(figure, PlayerRecords.Current.BestCoins);
            Assert.Equal(1, PlayerRecords.Current.RoundsPlayed);

            // One swipe of 350 px against three of 900 px keeps both speed and coins below the
            // bests; the next check makes sure of it, since the rest means nothing otherwise.
            PlayRound(second, pushes: 1, length: 350);
            var weak = PlayerRecords.Current.LastRound!.Value;
            Assert.True(weak.TopSpeed < round.TopSpeed && weak.Coins < figure, $"the weak round went {weak.TopSpeed} deg/s");
            Assert.Equal(NewBests.None, PlayerRecords.Current.LastNewBests);
            Assert.Equal((int)round.TopSpeed, PlayerRecords.Current.BestTopSpeed);
            Assert.Equal(figure, PlayerRecords.Current.BestCoins);
            Assert.Equal(2, PlayerRecords.Current.RoundsPlayed);
            // Totals go on growing in a round that beats nothing: 3 pushes and then 1 make 4.
            Assert.Equal(4, PlayerRecords.Current.TotalPushes);
            Assert.Equal(figure + weak.Coins, PlayerRecords.Current.TotalCoins);
            // The longest spin is taken from whichever round lasted longer, because a weak round
            // still runs the full timer and need not be the shorter one.
            Assert.Equal((int)(Math.Max(round.SpinSeconds, weak.SpinSeconds) * 1000), PlayerRecords.Current.LongestSpinMs);
            Assert.False(second.FindIn("NewBestBadge")!.ActiveSelf);
            Assert.Equal(0, CountPlayed(second, "newBest"));
            Assert.Equal(NewBestMoment.SpeedText(weak.TopSpeed), TextOf(second, "TopSpeed"));
            Assert.Equal(NewBestMoment.SpeedText(round.TopSpeed), TextOf(second, "BestSpeed"));
            Assert.Equal(2, IntEntries(second.PrefsPath)[PlayerRecords.RoundsPlayedKey]);
        }
        // Both fixtures are disposed by now, and the shared folder must have gone with them.
        Assert.False(Directory.Exists(root));
    }

    /// <summary>
    /// Needs two rounds in one game, since a first round has no best to beat. The second is swiped
    /// by hand instead of through PlayRound, which would run on past the in-game moment that is
    /// checked here.
    /// </summary>
    [Fact]
    public void ABetterRoundBringsNewBestAndThePopupShowsTopSpeedAndBest()
    {
        using var game = new GameFixture().Start();
        PlayRound(game, pushes: 1, length: 400);
        // Marks the time after the first round, so that the sound count further down covers the
        // second round only.
        double before = game.Runtime.Clock.Time;
        BackToMenu(game);

        NewGamePlaying(game);
        for (int i = 0; i < 3; i++)
        {
            PushClockwise(game, 900);
            game.Host.Run(0.25);
        }
        Assert.True(game.Host.RunUntil(() => Managers.Game.State is GameOverState, 40));
        var moment = InGame.GetComponent<NewBestMoment>()!;
        Assert.Equal(NewBests.TopSpeed | NewBests.Coins, PlayerRecords.Current.LastNewBests);
        // The coin sound has its moment first; the words, the sparkle and the sound follow.
        Assert.False(moment.IsShowing);
        Assert.True(game.Host.RunUntil(() => moment.IsShowing, 1));
        game.Host.Step(8);
        Assert.True(game.Host.DrewText("New best!"));
        // The bests were already raised when the round ended, so the moment shows the new figures
        // and not the beaten ones.
        Assert.Equal($"Top speed {Rpm(PlayerRecords.Current.BestTopSpeed)} turns/min\nCoins {PlayerRecords.Current.BestCoins}", moment.Detail.Text);
        Assert.Equal(1, CountPlayed(game, "newBest", before));
        Assert.Contains(game.Host.DrawnBy("Star3"), d => d.Color.A > 0.2f);

        Assert.True(game.Host.RunUntil(() => Popup.GetCurrentPopupState() == PopUp.PopupState.GAMEOVER, 4));
        CloseInterstitial(game);
        game.Host.Step(10);
        var round = PlayerRecords.Current.LastRound!.Value;
        // The figures the popup always showed, beside the new ones.
        Assert.Equal("3", TextOf(game, "SpinCount"));
        Assert.Equal(((int)Fidget.MaxSpeedPerOneGo).ToString(), TextOf(game, "MaxSpeed"));
        Assert.Equal($"{Rpm((int)round.TopSpeed)} turns/min", TextOf(game, "TopSpeed"));
        // The same figure as the top speed, because this round is itself the best now.
        Assert.Equal($"{Rpm((int)round.TopSpeed)} turns/min", TextOf(game, "BestSpeed"));
        Assert.Equal($"Best {round.Coins}", TextOf(game, "BestCoins"));
        Assert.True(game.FindIn("NewBestBadge")!.ActiveInHierarchy);
        Assert.True(game.Host.DrewText("New best!"));
        // Game time stands still under the popup; the badge's sparkle runs all the same.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(game.Host.RunUntil(() => game.Host.DrawnBy("Star2").Any(d => d.Color.A > 0.2f), 2), "the badge does not sparkle");
    }

    /// <summary>
    /// Writes known figures as preferences and reloads them, which spares playing rounds and gives
    /// exact texts to compare.
    /// </summary>
    [Fact]
    public void TheRecordsPanelOpensFromTheMenuShowsTheStoredFiguresAndClosesByItsBackButton()
    {
        using var game = new GameFixture().Start();
        Prefs.SetInt(PlayerRecords.BestTopSpeedKey, 1234);
        Prefs.SetInt(PlayerRecords.BestCoinsKey, 247);
        Prefs.SetInt(PlayerRecords.RoundsPlayedKey, 12);
        Prefs.SetInt(PlayerRecords.TotalPushesKey, 63);
        Prefs.SetInt(PlayerRecords.TotalCoinsKey, 1900);
        Prefs.SetInt(PlayerRecords.LongestSpinKey, 17440);
        // Brings the entries just written into PlayerRecords.Current.
        UserPrefs.Load();

        game.Click("StatsButton");
        game.Host.Step(2);
        var panel = game.FindIn("Stats")!;
        Assert.True(panel.ActiveInHierarchy);
        // 1234 degrees a second: 205.7 turns a minute.
        string[] expected = ["206 turns/min", "247", "17.4 s", "12", "63", "1900"];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], TextOf(game, "StatsValue" + i));
            Assert.True(game.Host.DrewText(expected[i]), expected[i] + " not drawn");
        }
        Assert.True(game.Host.DrewText("Longest spin"));

        game.Click("StatsBack");
        game.Host.Step();
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(game.FindIn("MainMenu")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row has a label for the failure message, the action that spoils one entry, and the
    /// words the log must then hold. The text "500" is not parsed into a number, and -3 is refused
    /// with the same words as a fraction.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BadEntries => new()
    {
        { "missing", key => Prefs.DeleteKey(key), "nothing stored under" },
        { "text", key => Prefs.SetString(key, "500"), "is not a whole number" },
        { "negative", key => Prefs.SetInt(key, -3), "is not a whole number" },
        { "float", key => Prefs.SetFloat(key, 2.5f), "is not a whole number" },
    };

    /// <summary>
    /// Saves two good records, spoils one and loads again, so that a bad entry is seen to cost only
    /// itself. The 99 is there because a record that was zero already would prove nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void AMissingOrBadRecordReadsAsZeroWithALogLine(string what, Action<string> spoil, string logged)
    {
        using var game = new GameFixture().Start();
        PlayerRecords.Current.BestCoins = 99;
        PlayerRecords.Current.TotalPushes = 40;
        UserPrefs.Save();
        spoil(PlayerRecords.BestCoinsKey);
        // Drops the lines logged so far, so the line found below can only come from this load.
        game.Logs.Clear();
        UserPrefs.Load();
        Assert.Equal(0, PlayerRecords.Current.BestCoins);
        Assert.Equal(40, PlayerRecords.Current.TotalPushes); // the others read back as stored
        Assert.True(game.Logs.Lines.Any(l => l.Contains(logged, StringComparison.Ordinal) && l.Contains(PlayerRecords.BestCoinsKey, StringComparison.Ordinal)),
            $"no log line for a {what} entry");
    }

    /// <summary>
    /// The speed is compared after its fraction is cut off: 451.9 becomes 451 and ties with a best
    /// of 451, while 452 beats it. Speed and coins are judged apart, so a round can beat one and
    /// miss the other.
    /// </summary>
    public static TheoryData<int, int, float, int, int, NewBests> Rounds => new()
    {
        // best speed, best coins before; the round's top speed and coins; what it beats
        { 0, 0, 451.3f, 91, 451, NewBests.None },            // a first round sets the bests quietly
        { 451, 91, 451.9f, 91, 451, NewBests.None },         // a tie beats nothing
        { 451, 91, 452f, 90, 452, NewBests.TopSpeed },
        { 451, 91, 300f, 120, 451, NewBests.Coins },
        { 451, 91, 900f, 180, 900, NewBests.TopSpeed | NewBests.Coins },
        { 451, 91, float.NaN, -4, 451, NewBests.None },      // nonsense counts as nothing
    };

    /// <summary>
    /// Every row counts as a played round, even the one with nonsense figures. For that row the
    /// coins expected are the larger of 91 and -4, so the best stays at 91.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rounds))]
    public void ARoundBeatsABestOnlyByGoingAboveIt(int bestSpeed, int bestCoins, float topSpeed, int coins, int speedAfter, NewBests beaten)
    {
        var records = new PlayerRecords();
        records.BestTopSpeed = bestSpeed;
        records.BestCoins = bestCoins;
        Assert.Equal(beaten, records.Add(new RoundResult(2, coins, topSpeed, 12.5f)));
        Assert.Equal(speedAfter, records.BestTopSpeed);
        Assert.Equal(Math.Max(bestCoins, coins), records.BestCoins);
        Assert.Equal(1, records.RoundsPlayed);
        Assert.Equal(12500, records.LongestSpinMs);
    }

    /// <summary>
    /// Each figure is pushed past int.MaxValue in its own way: 100 coins onto a total 10 short of
    /// it, 5 pushes onto a total already there, and 1e12 seconds, which is 1e15 milliseconds. Plain
    /// int addition would turn the totals negative.
    /// </summary>
    [Fact]
    public void TotalsStopAtTheLargestWholeNumberInsteadOfWrapping()
    {
        var records = new PlayerRecords();
        records.TotalCoins = int.MaxValue - 10;
        records.TotalPushes = int.MaxValue;
        records.Add(new RoundResult(5, 100, 500f, 1e12f));
        Assert.Equal(int.MaxValue, records.TotalCoins);
        Assert.Equal(int.MaxValue, records.TotalPushes);
        Assert.Equal(int.MaxValue, records.LongestSpinMs);
    }
}
