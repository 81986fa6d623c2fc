using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Platform;
using SpaceSpinner.Preferences;
using SpaceSpinner.Scenery;
using SpaceSpinner.Screens;
using Xunit;
using static SpaceSpinner.Tests.Game.FrameSteps;

namespace SpaceSpinner.Tests.Game;

/// <summary>Writes a line to the log when its object is switched off, so a test reads when that came among the other steps.</summary>
public sealed class SwitchedOffNote : Behaviour
{
    public string Note { get; set; } = "";

    protected internal override void OnDisabled() => Log.Info("switched off: " + Note);
}

/// <summary>A single-instance class of the test's own for the surviving base (its own cache, nothing of the game's).</summary>
public sealed class ProbePersistent : PersistentSingleton<ProbePersistent>
{
}

/// <summary>
/// Details of the game's states: the steps of the game over in their order and what its pay takes,
/// the countdown's first second and the shortcut into play, the goal celebration's colour and time,
/// and the object the surviving single-instance base makes.
/// </summary>
public class FlowRulesTests
{
    [Fact]
    public void TheGameOverRemovesTheSpacemanThenReportsThenShowsTheAdvertThenSwitchesScreensThenOpensThePopup()
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        var man = World.Copy(Managers.Spawn.SpaceManObject);
        if (man.GetComponent<SpaceManFloat>() is { } trip)
            trip.Enabled = false; // he stays where he is until he is removed
        man.AddComponent<SwitchedOffNote>().Note = "spaceman";
        InGame.GameObject.AddComponent<SwitchedOffNote>().Note = "in-game screen";
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = 3;
        game.Logs.Clear();
        Managers.Game.SetState(typeof(GameOverState));
        game.Host.Step(3 * PerSecond - 1);
        Assert.True(man.ActiveSelf); // not before the 3 s
        game.Host.Step(1);
        Assert.False(man.ActiveSelf);

        var steps = game.Logs.Lines.Where(l =>
            l.StartsWith("analytics: ", StringComparison.Ordinal) ||
            l.StartsWith("switched off: ", StringComparison.Ordinal) ||
            l == "HandleInterstitialOpened event received");
        Assert.Equal(
        [
            "analytics: app:GameOverState",
            "switched off: spaceman",
            "analytics: app:GameOverShowInterstitialAd",
            "HandleInterstitialOpened event received",
            "analytics: app:InterstitialAdOpened",
            "switched off: in-game screen",
            "analytics: app:InGameRetryBannerRequest",
        ], steps);
        Assert.Equal(PopUp.PopupState.GAMEOVER, Popup.GetCurrentPopupState());
    }

    /// <summary>The round's figure (a whole number from the spinner, but any float here): the coin sound and the pay come only above 0, the fraction dropped.</summary>
    [Theory]
    [InlineData(-3f, false, 0)]
    [InlineData(0f, false, 0)]
    [InlineData(0.5f, true, 0)]
    [InlineData(1f, true, 1)]
    [InlineData(2.7f, true, 2)]
    [InlineData(37f, true, 37)]
    public void TheGameOverPaysTheFigureWithItsFractionDroppedOnlyWhenItIsAboveZero(float figure, bool sound, int paid)
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        UserPrefs.CoinCount = 100;
        ClearRecords(game);
        Managers.Game.FidgetSpinner.MaxSpeedPerOneGo = figure;
        Managers.Game.SetState(typeof(GameOverState));
        Assert.Equal(sound ? 1 : 0, PlaysOf(game, Managers.Audio.CoinCollectSound));
        Assert.Equal(100 + paid, UserPrefs.CoinCount);
    }

    [Fact]
    public void AfterAGameOverTheFirstSecondOfTheNextCountdownFadesTheGameOverText()
    {
        using var game = new GameFixture().Start();
        ToGameOverPopup(game, 5);
        game.Click("RetryButton");
        Assert.IsType<KickOffState>(Managers.Game.State);
        var ui = InGame;
        float full = ui.infoInitColor.A;
        game.Host.Step(PerSecond / 2 - 4); // about half a second into the countdown
        Assert.Equal("Gameover\n won", ui.info.Text);
        Assert.True(ui.info.Enabled);
        Assert.InRange(ui.info.Color.A, 0.05f * full, 0.95f * full); // fading with the first second
        Assert.True(game.Host.RunUntil(() => ui.info.Text == "3", 1));
        Assert.Equal(3, KickOff.Countdown);
    }

    [Fact]
    public void TheKickOffShortcutGoesToPlayWithoutStartingTheLightShow()
    {
        using var game = new GameFixture().Start();
        NewGame();
        game.Host.Step(PerSecond / 2);
        Managers.Game.isGameActive = true; // a round under way would keep a light show going
        KickOff.KickOff();
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.False(game.Host.RunUntil(() => InGame.BGLight.ActiveSelf, 5), "the light show flashed after the shortcut");
    }

    [Fact]
    public void TheGoalFadesFromTheScreensOwnColourInGameTimeAndKeepsItsTextUntilItsEnd()
    {
        using var game = new GameFixture().Start();
        ToPlay(game);
        var ui = InGame;
        var own = ui.infoInitColor;
        ui.info.Color = own.WithAlpha(own.A * 0.2f); // a label left faint
        Managers.Game.SetState(typeof(GoalState));
        game.Host.Step();
        Assert.True(ui.info.Color.A > 0.9f * own.A, $"the fade began at alpha {ui.info.Color.A}, not from the screen's own colour");

        game.Host.Step(PerSecond - 1); // 1 s: the first of three 0.8 s fades has ended
        Assert.Equal(("Goal!!!", true), (ui.info.Text, ui.info.Enabled));
        Popup.SetPopupState(PopUp.PopupState.QUIT); // game time stands still for 5 s
        game.Host.Step(5 * PerSecond);
        Assert.IsType<GoalState>(Managers.Game.State);
        Popup.SetPopupState(PopUp.PopupState.NONE);
        game.Host.Step(PerSecond + PerSecond / 4); // 2.25 s of game time: past the second end
        Assert.Equal(("Goal!!!", true), (ui.info.Text, ui.info.Enabled));
        Assert.IsType<GoalState>(Managers.Game.State);
        game.Host.Step(PerSecond / 4); // 2.5 s
        Assert.IsType<KickOffState>(Managers.Game.State);
    }

    [Fact]
    public void TheSurvivingBaseMakesAHiddenUnsavedObjectWhenNoInstanceExists()
    {
        using var game = new GameFixture().Start();
        var made = ProbePersistent.Instance;
        Assert.Same(made, ProbePersistent.Instance);
        Assert.Equal(ObjectFlags.HideAndDontSave, made.GameObject.Flags & ObjectFlags.HideAndDontSave);
        Assert.NotEqual("ProbePersistent", made.GameObject.Name); // no name is given
    }
}
