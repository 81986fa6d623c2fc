/*
 * Plays whole games on a fixture to check how coins are earned, spent, shown and saved. The true
 * balance, UserPrefs.CoinCount, changes within the call that pays or buys, while the displayed
 * Ui.ShownCoins runs after it for about two seconds, so tests read the first at once and the
 * second after running the host's clock. A design's price doubles as its ownership mark: zero or
 * less means owned, and buying sets it to zero. Each test sets its balance before opening a new
 * game, because the locks and markers are first judged there.
 */
using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Rendering;
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The coin balance, the design strip and the flying coins.</summary>
public class CoinsTests
{
    /// <summary>
    /// The balance is set after Start, which reads the stored preferences and would otherwise
    /// decide the figure. The caller owns the returned game and must dispose of it.
    /// </summary>
    private static GameFixture StartWith(int coins, Action? more = null)
    {
        var game = new GameFixture().Start();
        UserPrefs.CoinCount = coins;
        more?.Invoke();
        return game;
    }

    /// <summary>
    /// Matches the whole name, so "app:InGameFidget 1" does not also count "app:InGameFidgetSelect
    /// 1". The first is sent for each press, the second only when the design is taken.
    /// </summary>
    private static int Count(string name) => Analytics.RecentNames().Count(n => n == name);

    /// <summary>
    /// The game logs this line for refused presses too, so it counts attempts, not purchases.
    /// </summary>
    private static int UseLines(GameFixture game) => game.Logs.Lines.Count(l => l == "Use Fidget get Clicked");

    private static string AvailableClip => GameAssets.Shared.Sounds.FidgetAvailable.Name;

    [Fact]
    public void TooFewCoinsShowTheLockAndRefuseThePurchase()
    {
        // One coin short of design 1's price of 5,000, the nearest balance that must still be
        // refused.
        using var game = StartWith(4999);
        NewGameReady(game);
        Assert.True(Ui.FidgetOverlay[1].ActiveSelf);
        Assert.False(Ui.FidgetNewOverlay[1].ActiveSelf);
        Assert.False(Ui.FidgetOverlay[0].ActiveSelf);
        game.Click("Design1");
        Assert.Equal(1, Count("app:InGameFidget 1"));
        Assert.Equal(1, UseLines(game));
        Assert.Equal(0, Count("app:InGameFidgetSelect 1"));
        Assert.Equal(4999, UserPrefs.CoinCount);
        Assert.Equal(5000, UserPrefs.FidgetPrice[1]);
        Assert.Equal(0, UserPrefs.CurrentFidget);
        // Long enough for a count to finish, so a display wrongly sent towards another figure
        // would be caught.
        game.Host.Run(2);
        Assert.Equal(4999, Ui.ShownCoins);
    }

    [Fact]
    public void AnAffordableDesignShowsItsMarkerAndTheStripScrollsToIt()
    {
        // Exactly the price: a balance equal to it is enough. Design 2 costs more and stays
        // locked.
        using var game = StartWith(5000);
        game.Click("NewGameButton");
        Assert.True(Ui.FidgetNewOverlay[1].ActiveSelf);
        Assert.False(Ui.FidgetOverlay[1].ActiveSelf);
        Assert.True(Ui.FidgetOverlay[2].ActiveSelf);
        Assert.Equal(1, CountPlayed(game, AvailableClip));
        game.Host.Run(2.1);
        // The strip shifts 170 to the left for each place in the row, so design 1 gives -170 x 1.
        Assert.Equal(new Vector2(-170, 0), Ui.Grid.AnchoredPosition);
    }

    [Fact]
    public void BuyingChangesTheTrueBalanceAtOnceAndTheDisplayCountsDown()
    {
        // Enough for design 1 or design 2, but not for both: after 5,000 is spent, the 7,000 left
        // no longer reaches design 2.
        using var game = StartWith(12000);
        NewGameReady(game);
        Assert.True(Ui.FidgetNewOverlay[2].ActiveSelf);
        game.Click("Design1");
        Assert.Equal(1, Count("app:InGameFidgetSelect 1"));
        Assert.Equal(7000, UserPrefs.CoinCount);
        Assert.Equal(0, UserPrefs.FidgetPrice[1]);
        Assert.Equal(1, UserPrefs.CurrentFidget);
        Assert.Same(Fidget.Fidgets[1], Fidget.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.False(Ui.FidgetNewOverlay[1].ActiveSelf);
        Assert.False(Ui.FidgetOverlay[1].ActiveSelf);
        // The refresh sees the true balance: design 2 is out of reach now, and keeps its old marker.
        Assert.True(Ui.FidgetOverlay[2].ActiveSelf);
        Assert.True(Ui.FidgetNewOverlay[2].ActiveSelf);

        game.Host.Run(1);
        int shown = Ui.ShownCoins;
        // About half way through the count, so both ends are left out: the display has started and
        // has not arrived.
        Assert.InRange(shown, 7001, 11999);
        // The label follows the count (a frame behind it: the screen writes it before animations run).
        int label = int.Parse(Ui.score.Text, CultureInfo.InvariantCulture);
        // Counting down, a label one frame late reads higher than the count. At an even pace 5,000
        // coins in two seconds is about 39 per 1/64 s frame, well inside the 100 allowed.
        Assert.InRange(label, shown, shown + 100);
        game.Host.Run(1.1);
        Assert.Equal(7000, Ui.ShownCoins);
        Assert.True(game.Host.DrewText("7000"));

        // Design 2 is refused; design 1, already owned, is chosen again for nothing.
        game.Click("Design2");
        Assert.Equal(0, Count("app:InGameFidgetSelect 2"));
        Assert.Equal(7000, UserPrefs.CoinCount);
        game.Click("Design1");
        Assert.Equal(2, Count("app:InGameFidget 1"));
        // The second choice is reported like the first, yet costs nothing because the price is now
        // zero.
        Assert.Equal(2, Count("app:InGameFidgetSelect 1"));
        Assert.Equal(7000, UserPrefs.CoinCount);
        game.Host.Run(2.1);
        Assert.Equal(7000, Ui.ShownCoins);
    }

    [Fact]
    public void AfterTheFirstPushDesignsAreRefused()
    {
        // Design 1 is affordable here, so only the push can be the reason for the refusal.
        using var game = StartWith(12000);
        NewGameReady(game);
        PushClockwise(game);
        // Taken after the push, so that the push's own events stay out of the comparison below.
        var before = Analytics.RecentNames().Count;
        Ui.UseFidget(1);
        Ui.UseFidget(0);
        Assert.Equal(1, Count("app:InGameFidget 1"));
        Assert.Equal(1, Count("app:InGameFidget 0"));
        // Two presses add exactly two names, which leaves no room for a select event.
        Assert.Equal(before + 2, Analytics.RecentNames().Count);
        Assert.Equal(2, UseLines(game));
        Assert.Equal(12000, UserPrefs.CoinCount);
        Assert.Equal(5000, UserPrefs.FidgetPrice[1]);
        Assert.Equal(0, UserPrefs.CurrentFidget);
    }

    [Fact]
    public void PaymentThenPurchaseWithinTwoSecondsEndsAtTheExactSum()
    {
        // The balance goes 4,950 + 100 = 5,050, then 5,050 - 5,000 = 50. Design 1 can be bought
        // only because the payment counts at once.
        using var game = StartWith(4950);
        NewGameReady(game);
        Assert.True(Ui.FidgetOverlay[1].ActiveSelf);
        Ui.AddCoins(100);
        Assert.Equal(5050, UserPrefs.CoinCount);
        game.Host.Run(0.5);
        Assert.InRange(Ui.ShownCoins, 4951, 5049);
        // Bought while the display is still climbing. The new count starts from a figure between
        // 4,951 and 5,049 and must still end on 50, the true balance.
        Ui.UseFidget(1);
        Assert.Equal(50, UserPrefs.CoinCount);
        Assert.Equal(1, UserPrefs.CurrentFidget);
        game.Host.Run(2.1);
        Assert.Equal(50, Ui.ShownCoins);
        Assert.Equal("50", Ui.score.Text);
    }

    [Fact]
    public void QuittingMidCountSavesTheExactBalance()
    {
        using var game = StartWith(4950);
        NewGameReady(game);
        Ui.AddCoins(100);
        game.Host.Run(0.5);
        Ui.UseFidget(1);
        game.Host.Run(0.3);
        // Makes sure the display is still moving at the quit; otherwise the test could not tell
        // the true balance from the shown one.
        Assert.NotEqual(50, Ui.ShownCoins);
        game.Runtime.Quit();
        Assert.Equal(50, StoredInt(game, "CoinCount"));
        Assert.Equal(0, StoredInt(game, UserPrefs.PriceKey(1)));
        Assert.Equal(1, StoredInt(game, "CurrentFidget"));
    }

    [Fact]
    public void ABalanceNeverGoesBelowZero()
    {
        using var game = StartWith(100);
        NewGameReady(game);
        // 100 - 500 would be -400; the balance stops at zero, and the display follows it there.
        Ui.DeductCoins(500);
        Assert.Equal(0, UserPrefs.CoinCount);
        game.Host.Run(2.1);
        Assert.Equal(0, Ui.ShownCoins);
    }

    [Fact]
    public void ANegativeStoredPriceIsOwnedAndPaysNothingOut()
    {
        // A fresh folder for each run. The file has to be written before Start, since the prices
        // are read from it then.
        var root = Path.Combine(Path.GetTempPath(), "spacespinner-test-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(root, "config", "space-spinner", "prefs.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var store = PrefStore.Open(path);
        store.SetString("CoinCount", "100");
        store.SetString(UserPrefs.PriceKey(3), "-500");
        store.Save();
        using var game = new GameFixture(root: root).Start();
        Assert.Equal(-500, UserPrefs.FidgetPrice[3]);
        NewGameReady(game);
        Assert.False(Ui.FidgetOverlay[3].ActiveSelf);
        Assert.False(Ui.FidgetNewOverlay[3].ActiveSelf);
        Ui.UseFidget(3);
        Assert.Equal(1, Count("app:InGameFidgetSelect 3"));
        Assert.Equal(3, UserPrefs.CurrentFidget);
        Assert.Equal(0, UserPrefs.FidgetPrice[3]);
        // Paying a price of -500 by plain subtraction would raise 100 to 600; the balance must
        // stay at 100.
        Assert.Equal(100, UserPrefs.CoinCount);
        game.Host.Run(2.1);
        Assert.Equal(100, Ui.ShownCoins);
    }

    [Fact]
    public void APaymentSendsFiveCoinsThatLandAndVanish()
    {
        using var game = StartWith(0);
        NewGameReady(game);
        var end = Ui.moveCoinEndPosition.Transform.Position;
        var p = Fidget.Transform.Position;
        // The number of flying coins does not follow the amount: a payment of one coin still sends
        // five.
        Ui.AddCoins(1);
        game.Host.Step();
        var coins = game.Runtime.LiveRoots().Where(g => g.GetComponent<MoveCoin>() != null).ToList();
        Assert.Equal(5, coins.Count);
        foreach (var c in coins)
        {
            Assert.InRange(c.Transform.Position.X, p.X - 1.2f, p.X + 1.2f);
            Assert.InRange(c.Transform.Position.Y, p.Y - 1.2f, p.Y + 1.2f);
        }
        // Holds each coin's last position while it was alive, to be compared with the end point
        // after the coin has gone.
        var last = coins.ToDictionary(c => c, c => c.Transform.Position);
        var goneAt = new Dictionary<GameObject, double>();
        double start = game.Host.Time;
        bool scaleChecked = false;
        float iconPeak = 0;
        while (game.Host.Time - start < 1.1)
        {
            game.Host.Step();
            foreach (var c in coins)
            {
                if (goneAt.ContainsKey(c))
                    continue;
                // A destroyed object compares equal to null although the reference remains, so it
                // can still serve as a dictionary key.
                if (c == null)
                    goneAt[c!] = game.Host.Time - start;
                else
                    last[c] = c.Transform.Position;
            }
            // Sampled once, just past half a second. Coins that have already landed by then are
            // left out.
            if (!scaleChecked && game.Host.Time - start >= 0.52)
            {
                scaleChecked = true;
                foreach (var c in coins.Where(c => c != null))
                    Assert.Equal(0.5f, c.Transform.LocalScale.X, 0.01f);
            }
            // The icon swells and shrinks again within the loop, so its largest scale has to be
            // gathered frame by frame.
            iconPeak = MathF.Max(iconPeak, Ui.currencyIcon.Transform.LocalScale.X);
        }
        Assert.Equal(1.2f, iconPeak, 0.01f);
        Assert.Equal(5, goneAt.Count);
        foreach (var c in coins)
        {
            // Landings are spread from 0.5 to 1.0 s. With frames of 1/64 s, one frame early and
            // two late allow about 0.484 to 1.031 s, inside the loop's 1.1 s.
            Assert.InRange(goneAt[c], 0.5 - 1 / 64.0, 1.0 + 2 / 64.0);
            Assert.True(Vector3.Distance(last[c], end) < 0.1f, $"coin last seen at {last[c]}, end {end}");
        }
        Assert.DoesNotContain(game.Runtime.LiveRoots(), g => g.GetComponent<MoveCoin>() != null);
        Assert.Equal(1f, Ui.currencyIcon.Transform.LocalScale.X, 0.03f);
        Assert.Equal(1, UserPrefs.CoinCount);
    }
}
