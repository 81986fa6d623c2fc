/*
 * Drives the row of designs with drags, wheel notches, Tab and Enter, and presses, and reads the
 * result from the strip's Offset and the slots' places on the screen. Offset is 0 at the start of
 * the row and falls to the negative MinOffset at its end. Opening a new game with a priced design
 * in reach also makes the strip glide to it, so tests that scroll with such a balance either wait
 * about two seconds first or take the glide over on purpose. The rest check the marks on a slot
 * and that a refused press changes nothing.
 */
using System.Numerics;
using SpaceSpinner.Engine.Audio;
using SpaceSpinner.Engine.Input;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Platform;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenes;
using Xunit;
using static SpaceSpinner.Tests.Game.SpinnerRig;

namespace SpaceSpinner.Tests.Game;

/// <summary>The design strip: scrolled by dragging, the wheel and the focus, stopping at its ends; the ring of the design in use; a refused press.</summary>
public class DesignStripTests
{
    /// <summary>
    /// Looked up afresh at each use through the grid's parent, so it belongs to the game now
    /// running.
    /// </summary>
    private static UiScrollStrip Strip => Ui.Grid.Transform.Parent!.GameObject.GetComponent<UiScrollStrip>()!;

    /// <summary>
    /// Slots count from 0, so the ninth design is Design8.
    /// </summary>
    private static UiRect Slot(GameFixture game, int i) => game.FindIn("Design" + i)!.GetComponent<UiRect>()!;

    /// <summary>
    /// Looks only at the left and right edges, with half a pixel allowed for rounding.
    /// </summary>
    private static bool FullyOnScreen(GameFixture game, UiRect r) =>
        r.ScreenMin.X >= -0.5f && r.ScreenMin.X + r.ScreenSize.X <= game.Runtime.ScreenSize.X + 0.5f;

    /// <summary>
    /// The balance must be in place before the new game opens, because the strip looks for an
    /// affordable design then. With the default of 0 coins there is none, and the strip stays at
    /// offset 0.
    /// </summary>
    private static GameFixture Ready(int coins = 0)
    {
        var game = new GameFixture().Start();
        UserPrefs.CoinCount = coins;
        NewGameReady(game);
        game.Host.Step();
        return game;
    }

    [Fact]
    public void AtFirstDesignsSevenToNineLieBeyondTheScreenEdge()
    {
        using var game = Ready();
        Assert.Equal(0f, Strip.Offset);
        Assert.False(FullyOnScreen(game, Slot(game, 8)));
        // The screen's 1080 px less the width of the content: at this offset the row's right end
        // meets the screen's right edge.
        Assert.Equal(1080f - GameplayScene.StripContentWidth, Strip.MinOffset);
    }

    [Fact]
    public void AFlickCarriesTheStripOnToItsEndWhereItStops()
    {
        using var game = Ready();
        var y = Slot(game, 0).ScreenCenter.Y;
        // A quick drag of 300 px that starts on a design: no click, and the strip goes on moving after the finger lifts.
        game.Host.Swipe(new Vector2(800, y), new Vector2(500, y), frames: 4);
        // Read at the release, before any momentum, so that the two parts of the movement can be
        // told apart.
        float atRelease = Strip.Offset;
        Assert.True(atRelease < -200, $"the strip followed the finger only to {atRelease}");
        Assert.DoesNotContain("app:InGameFidget 4", Analytics.RecentNames());
        game.Host.Run(0.3);
        Assert.True(Strip.Offset < atRelease - 20, "no momentum after the flick");
        game.Host.Run(3);
        // An exact comparison: the strip has to stop on the limit itself, not near it.
        Assert.Equal(Strip.MinOffset, Strip.Offset);
        Assert.Equal(0f, Strip.Velocity);
        Assert.True(FullyOnScreen(game, Slot(game, 8)));
        // A drag on past the end moves nothing; and back the other way it stops at the start.
        game.Host.Swipe(new Vector2(800, y), new Vector2(100, y), frames: 6);
        game.Host.Run(1);
        Assert.Equal(Strip.MinOffset, Strip.Offset);
        game.Host.Swipe(new Vector2(100, y), new Vector2(1000, y), frames: 4);
        game.Host.Run(3);
        Assert.Equal(0f, Strip.Offset);
    }

    [Fact]
    public void DesignNineIsReachedByDragAndChosenWithAPress()
    {
        // More than the 40,000 that design 8 costs.
        using var game = Ready(coins: 50000);
        game.Host.Run(2.5); // the strip's own glide to an affordable design ends first
        var y = Slot(game, 0).ScreenCenter.Y;
        game.Host.Swipe(new Vector2(900, y), new Vector2(100, y), frames: 10);
        game.Host.Run(2);
        var nine = Slot(game, 8);
        Assert.True(FullyOnScreen(game, nine));
        // The slot's centre is read after the scrolling, since the slot moves with the strip.
        game.Host.ClickAt(nine.ScreenCenter);
        Assert.Equal(8, UserPrefs.CurrentFidget);
        game.Host.Step();
        Assert.True(game.FindIn("Design8")!.FindChild("SelectedRing")!.ActiveInHierarchy);
        Assert.False(game.FindIn("Design0")!.FindChild("SelectedRing")!.ActiveInHierarchy);
    }

    [Fact]
    public void TheWheelOverTheStripScrollsItToItsEnd()
    {
        using var game = Ready();
        var over = Slot(game, 2).ScreenCenter;
        // The wheel turns whatever lies under the pointer, so the pointer has to be placed first.
        game.Host.PointerTo(over);
        game.Runtime.Ui.Wheel(-1); // one notch towards the player: on towards the later designs
        game.Host.Run(1);
        float oneNotch = Strip.Offset;
        Assert.InRange(oneNotch, -250f, -100f);
        for (int i = 0; i < 4; i++)
        {
            game.Runtime.Ui.Wheel(-1);
            game.Host.Step(3);
        }
        game.Host.Run(2);
        Assert.Equal(Strip.MinOffset, Strip.Offset);
        Assert.True(FullyOnScreen(game, Slot(game, 8)));
        // The wheel elsewhere (over the spinner) leaves the strip alone.
        game.Host.PointerTo(Centre);
        // Three notches the other way, which would bring the strip back from its end if it took
        // them.
        game.Runtime.Ui.Wheel(3);
        game.Host.Run(1);
        Assert.Equal(Strip.MinOffset, Strip.Offset);
    }

    [Fact]
    public void TheFocusedDesignScrollsIntoViewAndEnterChoosesIt()
    {
        using var game = Ready(coins: 50000);
        game.Host.Run(2.5);
        // The glide has carried the strip towards the later designs, so focusing the first one has
        // to bring it all the way back to 0.
        game.Runtime.Ui.Focus(game.Button("Design0"));
        game.Host.Run(0.5);
        Assert.Equal(0f, Strip.Offset);
        // The limit of 12 ends the loop if Tab never gets to Design8; the check after the loop
        // then fails.
        for (int i = 0; i < 12 && game.Runtime.Ui.Focused?.GameObject.Name != "Design8"; i++)
        {
            game.Host.Tap(Keys.Tab);
            // Gives the strip time to bring the newly focused slot into view before it is
            // measured.
            game.Host.Run(0.3);
            Assert.True(FullyOnScreen(game, game.Runtime.Ui.Focused!.GameObject.GetComponent<UiRect>()!), game.Runtime.Ui.Focused.GameObject.Name + " is not in view");
        }
        Assert.Equal("Design8", game.Runtime.Ui.Focused?.GameObject.Name);
        game.Host.Tap(Keys.Enter);
        Assert.Equal(8, UserPrefs.CurrentFidget);
    }

    [Fact]
    public void TheGlideToAnAffordableDesignStillHappensAndStopsAtTheEnd()
    {
        using var game = new GameFixture().Start();
        UserPrefs.CoinCount = 20000; // designs 1 to 4 affordable: the last found decides
        game.Click("NewGameButton");
        game.Host.Run(2.1);
        // Design 4 asks for -170 x 4 = -680, but the strip may not pass MinOffset, so the larger
        // of the two is where it rests.
        Assert.Equal(Math.Max(-170f * 4, Strip.MinOffset), Ui.Grid.AnchoredPosition.X);
        Assert.True(FullyOnScreen(game, Slot(game, 4)));
    }

    [Fact]
    public void ADragTakesOverFromTheGlide()
    {
        using var game = new GameFixture().Start();
        // Enough for design 1 alone, so the glide heads for -170.
        UserPrefs.CoinCount = 5000;
        game.Click("NewGameButton");
        game.Host.Run(0.3); // gliding to design 1
        var y = Slot(game, 0).ScreenCenter.Y;
        // Unlike Swipe, this leaves the finger down. Its 500 px to the right are more than the 170
        // the glide can have moved, so the strip is pushed back to its start.
        game.Host.Drag(new Vector2(200, y), new Vector2(700, y), frames: 6);
        // About half a second with the finger held still, in which a glide still running would
        // show as a change of offset.
        game.Host.Step(30);
        Assert.Equal(0f, Strip.Offset); // held at the start by the finger, not pulled to design 1
        game.Host.PointerUp();
        game.Host.Step();
    }

    /// <summary>
    /// The cases cover both grounds for refusal, alone and together: too few coins, and a spinner
    /// that is no longer idle. The outcome must be the same for each of them.
    /// </summary>
    [Theory]
    // Balance, design pressed, the spinner's state at the press.
    [InlineData(3760, 1, "Idle")] // 1,240 short
    [InlineData(4999, 1, "Idle")] // 1 short
    [InlineData(0, 8, "Idle")] // 40,000 short
    [InlineData(12000, 1, "Running")] // affordable, but a push was given
    [InlineData(3760, 1, "Running")]
    [InlineData(3760, 1, "Stop")]
    [InlineData(12000, 2, "Stop")]
    public void ARefusedPurchaseReportsTheClickAndLogsAndNeitherSaysNorSoundsAnything(int coins, int design, string state)
    {
        using var game = Ready(coins);
        if (state != "Idle")
        {
            PushClockwise(game, 400);
            game.Host.Run(0.5);
        }
        // Waits for the spinner to reach Stop, and fails if that takes longer than 12 s.
        if (state == "Stop")
            Assert.True(game.Host.RunUntil(() => Fidget.spinState == Spinner.SpinState.Stop, 12));
        int price = UserPrefs.FidgetPrice[design];
        // Read here rather than taken from the argument, so that the later comparison shows the
        // effect of the click alone.
        int balance = UserPrefs.CoinCount;
        // False for 12,000 coins against design 1 or 2: those cases are refused for the spinner's
        // state, and no padlock may appear.
        bool locked = balance < price;
        Assert.Equal(locked, game.FindIn("Design" + design)!.FindChild("Lock")!.ActiveInHierarchy);
        game.Host.Step();
        // The texts, sounds and log lines are noted before the click, so that only what it adds is
        // judged.
        var textsBefore = game.Host.Texts();
        int sounds = game.Runtime.Audio.Played.Count;
        int lines = game.Logs.Lines.Count(l => l == "Use Fidget get Clicked");
        // Drops the events of the new game and the push; the list compared below then holds the
        // click's own.
        Analytics.ClearRecent();

        game.Host.ClickAt(Slot(game, design).ScreenCenter);

        // Comparing the whole list also proves that no select event was sent.
        Assert.Equal(["app:InGameFidget " + design], Analytics.RecentNames());
        Assert.Equal(lines + 1, game.Logs.Lines.Count(l => l == "Use Fidget get Clicked"));
        // Skipping the sounds already played leaves those that began with the click.
        Assert.Empty(game.Runtime.Audio.Played.Skip(sounds));
        // Nothing new on the screen but the figures that count anyway.
        Assert.DoesNotContain(game.Host.Texts().Except(textsBefore), t => !t.All(c => char.IsAsciiDigit(c) || c is '.' or ':' or '+'));
        Assert.Equal(balance, UserPrefs.CoinCount);
        Assert.Equal(price, UserPrefs.FidgetPrice[design]);
        Assert.Equal(0, UserPrefs.CurrentFidget);
        // A design out of reach keeps its padlock and its price: that is what tells the player why.
        var lockNode = game.FindIn("Design" + design)!.FindChild("Lock")!;
        Assert.Equal(locked, lockNode.ActiveInHierarchy);
        // The price is drawn in thousands: 5,000 as "5k", 40,000 as "40k".
        if (locked)
            Assert.True(lockNode.FindChild("LockIcon")!.ActiveInHierarchy && game.Host.DrewText(price / 1000 + "k"));
    }

    [Fact]
    public void TheSelectedRingIsItsOwnMarkNotTheAffordableStar()
    {
        // Puts the two marks on different slots: design 0 is in use, and design 1 costs exactly
        // 5,000.
        using var game = Ready(coins: 5000);
        var zero = game.FindIn("Design0")!;
        var one = game.FindIn("Design1")!;
        Assert.True(zero.FindChild("SelectedRing")!.ActiveInHierarchy);
        Assert.False(zero.FindChild("NewMarker")!.ActiveInHierarchy);
        Assert.True(one.FindChild("NewMarker")!.ActiveInHierarchy);
        Assert.False(one.FindChild("SelectedRing")!.ActiveInHierarchy);
        // Compares the sprite objects themselves, so the ring may not borrow the marker's picture.
        Assert.NotSame(GameAssets.Shared.Art.NewMarker, zero.FindChild("SelectedRing")!.GetComponent<UiImage>()!.Sprite);
    }

    [Fact]
    public void PadlockAndPriceDoNotCoverEachOther()
    {
        // With no coins design 3 is locked, the state in which padlock and price appear together.
        using var game = Ready();
        var lockIcon = game.FindIn("Design3")!.FindChild("LockIcon")!.GetComponent<UiRect>()!;
        var price = game.FindIn("Design3")!.FindChild("Price")!.GetComponent<UiRect>()!;
        // Screen Y grows upwards, so this asks that the top of the price box be no higher than the
        // padlock's lower edge; touching is allowed.
        Assert.True(price.ScreenMin.Y + price.ScreenSize.Y <= lockIcon.ScreenMin.Y, "the price box reaches into the padlock");
    }
}
