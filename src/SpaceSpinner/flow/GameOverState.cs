using System.Collections;
using System.Globalization;
using SpaceSpinner.Ads;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Screens;

namespace SpaceSpinner.Flow;

/// <summary>
/// The end of a round: pays the round's figure in coins and, 3 s later, shows the interstitial and
/// the game-over popup. Leaving the state during the wait cancels the pending steps.
/// </summary>
public class GameOverState : _StatesBase
{
    private Routine? _wait;

    public override void OnActivate()
    {
        Log.Info("<color=green>Game Over State</color> OnActive");
        Managers.Game.Round.End();
        Managers.Anal.SendCustomEvent("app:GameOverState");
        var ui = Managers.UI.inGameUI;
        ui.SetInfoText("Gameover\n won", true);
        float figure = Managers.Game.FidgetSpinner.MaxSpeedPerOneGo;
        Log.Info("round over: " + Managers.Game.FidgetSpinner.spinCount.ToString(CultureInfo.InvariantCulture) + " pushes, "
            + ((int)figure).ToString(CultureInfo.InvariantCulture) + " coins");
        // The records first, so that the save that comes with the coins carries them as well.
        RoundRecords.RoundOver();
        if (figure > 0)
        {
            Managers.Audio.PlayCoinSound();
            ui.AddCoins((int)figure);
        }
        StopRoutine(_wait);
        _wait = StartRoutine(WaitIntervalGameOver());
    }

    public override void OnDeactivate()
    {
        Log.Info("<color=red>Game Over State</color> OnDeactivate");
        StopRoutine(_wait);
        _wait = null;
    }

    public override void OnUpdate()
    {
    }

    private IEnumerator WaitIntervalGameOver()
    {
        yield return Wait.Seconds(3);
        _wait = null;
        Managers.Spawn.DestroySpaceMan();
        Managers.Anal.SendCustomEvent("app:GameOverShowInterstitialAd");
        AdsManager.Instance.ShowInterstitial();
        Managers.UI.ActivateUI(Menus.GAMEOVER);
        Managers.UI.popup.SetPopupState(PopUp.PopupState.GAMEOVER);
    }
}

/// <summary>A goal celebration: shows a text, fades it three times, then starts a new countdown. Nothing requests it.</summary>
public class GoalState : _StatesBase
{
    public override void OnActivate()
    {
        Log.Info("<color=green>Goal State</color> OnActive");
        GoalCelebration();
    }

    public override void OnDeactivate() => Log.Info("<color=red>Goal State</color> OnDeactivate");

    public override void OnUpdate()
    {
    }

    public void GoalCelebration()
    {
        var ui = Managers.UI.inGameUI;
        ui.SetInfoText("Goal!!!", true);
        var start = ui.infoInitColor;
        Animate.Colour(start, start.WithAlpha(0f), 0.8f, c => ui.info.Color = c)
            .Repeat(3)
            .OnDone(() =>
            {
                ui.SetInfoText("", false);
                Managers.Game.SetState(typeof(KickOffState));
            });
    }
}
