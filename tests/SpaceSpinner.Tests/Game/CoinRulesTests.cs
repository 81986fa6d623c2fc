using System.Numerics;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using SpaceSpinner.Screens;
using SpaceSpinner.Tests.Support;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The numbers and guards of coins and designs: idle only, every affordable design found, what a payment shows and for how long, where a flying coin starts and lands.</summary>
public class CoinRulesTests
{
    private static UiScrollStrip Strip => Ui.Grid.Transform.Parent!.GameObject.GetComponent<UiScrollStrip>()!;

    private static string AvailableClip => GameAssets.Shared.Sounds.FidgetAvailable.Name;

    private static List<GameObject> FlyingCoins(GameFixture game) =>
        game.Runtime.LiveRoots().Where(g => g.GetComponent<MoveCoin>() != null).ToList();

    /// <summary>Notes where its object stands once the components before it have taken their first frame.</summary>
    private sealed class StartSeen : Behaviour
    {
        public Vector3 Start;

        protected internal override void OnFirstFrame() => Start = Transform.Position;
    }

    private static GameFixture ReadyWith(int coins)
    {
        var game = new GameFixture().Start();
        UserPrefs.CoinCount = coins;
        NewGameReady(game);
        return game;
    }

    [Theory]
    [InlineData(Spinner.SpinState.Idle, true)]
    [InlineData(Spinner.SpinState.Running, false)]
    [InlineData(Spinner.SpinState.Stop, false)]
    public void DesignsAndTheVideoOfferAreOpenOnlyWhileTheSpinnerIsIdle(Spinner.SpinState state, bool open)
    {
        using var game = ReadyWith(12000);
        Fidget.spinState = state; // at rest, with no round in play

        Ui.UseFidget(1);
        Assert.Equal(open ? 7000 : 12000, UserPrefs.CoinCount);
        Assert.Equal(open ? 0 : 5000, UserPrefs.FidgetPrice[1]);
        Assert.Equal(open ? 1 : 0, UserPrefs.CurrentFidget);
        Assert.Equal(open ? 1 : 0, Analytics.RecentNames().Count(n => n == "app:InGameFidgetSelect 1"));
        // Design 0, owned from the start, chosen again.
        Ui.UseFidget(0);
        Assert.Equal(0, UserPrefs.CurrentFidget);
        Assert.Equal(open ? 1 : 0, Analytics.RecentNames().Count(n => n == "app:InGameFidgetSelect 0"));
        Assert.Equal(open ? 7000 : 12000, UserPrefs.CoinCount);

        Ui.GetStones();
        Assert.Equal(open ? PopUp.PopupState.WATCHVIDEO : PopUp.PopupState.NONE, Managers.UI.popup.GetCurrentPopupState());
    }

    // A design number outside the nine (a stale button, a bad stored index) is reported and does
    // nothing else: no coins, no design, no crash; and a purchase sounds, a design chosen again does not.
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(int.MaxValue)]
    public void ADesignNumberOutsideTheNineIsReportedAndChangesNothing(int index)
    {
        using var game = ReadyWith(12000);
        Ui.UseFidget(index);
        Assert.Equal(12000, UserPrefs.CoinCount);
        Assert.Equal(0, UserPrefs.CurrentFidget);
        Assert.Contains("app:InGameFidget " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), Analytics.RecentNames());
        Assert.DoesNotContain(Analytics.RecentNames(), n => n.StartsWith("app:InGameFidgetSelect", StringComparison.Ordinal));
    }

    [Fact]
    public void ABoughtDesignSoundsItsPurchaseAndAnOwnedOneChosenAgainDoesNot()
    {
        using var game = ReadyWith(12000);
        var purchase = GameAssets.Shared.Sounds.PurchaseFanfare.Name;
        int Heard() => game.Runtime.Audio.Played.Count(p => p.Clip == purchase);
        Ui.UseFidget(0);
        Assert.Equal(0, Heard());
        Ui.UseFidget(1);
        Assert.Equal(1, Heard());
    }

    [Fact]
    public void ABalanceOfExactlyThePriceBuysTheDesign()
    {
        using var game = ReadyWith(5000);
        Ui.UseFidget(1);
        Assert.Equal(0, UserPrefs.CoinCount);
        Assert.Equal(0, UserPrefs.FidgetPrice[1]);
        Assert.Equal(1, UserPrefs.CurrentFidget);
    }

    // Each affordable design not yet bought sounds once and sends the strip gliding over 2 s to it;
    // the last of them, the dearest, is where the strip comes to rest.
    [Theory]
    [InlineData(5000, 1)]
    [InlineData(12000, 2)]
    [InlineData(20000, 4)]
    public void EveryAffordableDesignIsFoundOnShowingAndTheStripGlidesOverTwoSecondsToTheDearest(int coins, int affordable)
    {
        using var game = new GameFixture().Start();
        UserPrefs.CoinCount = coins;
        game.Click("NewGameButton");
        Assert.Equal(affordable, CountPlayed(game, AvailableClip));
        for (int i = 1; i < 9; i++)
        {
            Assert.Equal(i <= affordable, Ui.FidgetNewOverlay[i].ActiveSelf);
            Assert.Equal(i > affordable, Ui.FidgetOverlay[i].ActiveSelf);
        }

        float target = Math.Max(-170f * affordable, Strip.MinOffset);
        game.Host.Run(1.0);
        float x = Ui.Grid.AnchoredPosition.X;
        Assert.InRange(x, target * 0.9f, target * 0.6f); // out-quad: about three quarters of the way at half time
        game.Host.Run(1.05);
        Assert.Equal(target, Ui.Grid.AnchoredPosition.X);
    }

    [Fact]
    public void ARefreshTakesTheMarkerAndTheLockOffAnOwnedDesignWithoutASound()
    {
        using var game = ReadyWith(0);
        UserPrefs.FidgetPrice[2] = 0;
        Ui.FidgetNewOverlay[2].SetActive(true);
        Ui.FidgetOverlay[2].SetActive(true);
        game.Runtime.Audio.ClearPlayed();

        Ui.CheckAvailableFidget();
        Assert.False(Ui.FidgetNewOverlay[2].ActiveSelf);
        Assert.False(Ui.FidgetOverlay[2].ActiveSelf);
        Assert.True(Ui.FidgetOverlay[3].ActiveSelf);
        Assert.Equal(0, CountPlayed(game, AvailableClip));
    }

    // A payment sends five coins and pulses the coin icon to 1.2 over 0.5 s and back over 0.5 s; a
    // deduction does neither.
    [Theory]
    [InlineData(true, 1, 5)]
    [InlineData(true, 1000, 5)]
    [InlineData(false, 100, 0)]
    public void APaymentSendsFiveCoinsAndPulsesTheIconForASecondAndADeductionNeither(bool pay, int amount, int coins)
    {
        using var game = ReadyWith(5000);
        var icon = Ui.currencyIcon.Transform;
        if (pay)
            Ui.AddCoins(amount);
        else
            Ui.DeductCoins(amount);
        Assert.Equal(5000 + (pay ? amount : -amount), UserPrefs.CoinCount);
        game.Host.Step();
        Assert.Equal(coins, FlyingCoins(game).Count);

        game.Host.Run(0.5 - 1 / 64.0);
        Assert.Equal(pay ? 1.2f : 1f, icon.LocalScale.X, 0.01f);
        game.Host.Run(0.25);
        Assert.Equal(pay ? 1.2f - 0.2f * 0.75f : 1f, icon.LocalScale.X, 0.02f);
        game.Host.Run(0.27);
        Assert.Equal(1f, icon.LocalScale.X, 0.001f);
    }

    [Fact]
    public void ThePaymentIsCountedUpOnTheDisplayOverTwoSeconds()
    {
        using var game = ReadyWith(0);
        Ui.AddCoins(1000);
        game.Host.Run(1.0);
        Assert.InRange(Ui.ShownCoins, 700, 800); // out-quad: three quarters at half time
        game.Host.Run(0.9);
        Assert.InRange(Ui.ShownCoins, 990, 999);
        game.Host.Run(0.15);
        Assert.Equal(1000, Ui.ShownCoins);
    }

    // With every draw at its low end a coin starts 1 unit left of and below the spinner and lands
    // after 0.5 s; at the high end 1 unit right of and above it, landing after 1 s. Either way it
    // has shrunk to half its size after 0.5 s.
    [Theory]
    [InlineData(false, -1f, 0.5)]
    [InlineData(true, 1f, 1.0)]
    public void AFlyingCoinStartsWithinAUnitOfTheSpinnerShrinksInHalfASecondAndLandsWithinASecond(bool high, float offset, double flight)
    {
        using var game = ReadyWith(0);
        Managers.Spawn.StopSpawning();
        Rng.Use(new EdgeRandom(high));
        var p = Fidget.Transform.Position;
        var end = Ui.moveCoinEndPosition.Transform.Position;

        Ui.moveCoin.AddComponent<StartSeen>();
        Ui.MoveCoin(1);
        double started = game.Host.Time;
        game.Host.Step(); // the coin's first frame: its scale and its flight begin
        var coin = Assert.Single(FlyingCoins(game));
        Assert.Equal(new Vector3(p.X + offset, p.Y + offset, 0), coin.GetComponent<StartSeen>()!.Start);

        game.Host.Run(0.25 - 1 / 64.0);
        Assert.Equal(1f - 0.5f * 0.75f, coin.Transform.LocalScale.X, 0.02f);
        game.Host.Run(0.25);
        Assert.Equal(0.5f, coin.Transform.LocalScale.X, 0.001f);

        var last = coin.Transform.Position;
        while (coin != null && game.Host.Time - started < 2)
        {
            last = coin.Transform.Position;
            game.Host.Step();
        }
        Assert.True(coin == null, "the coin never landed");
        Assert.InRange(game.Host.Time - started, flight, flight + 2 / 64.0);
        Assert.True(Vector3.Distance(last, end) < 0.01f, $"last seen at {last}, end {end}");
    }
}
