using System.Globalization;
using System.Numerics;
using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Session;

namespace SpaceSpinner.Flow;

/// <summary>
/// The countdown before play: lowers the music, shows 3, 2, 1 on the info line, one a second, each
/// fading out, then starts the light show, shows the in-game back button and enters play.
/// Leaving the state before the countdown ends cancels it, so no late switch to play can happen
/// while another screen is shown.
/// </summary>
public class KickOffState : _StatesBase
{
    private int countdown;
#pragma warning disable CS0169, IDE0051 // kept with the state, though nothing uses it
    private Vector2 _ballVelocity;
#pragma warning restore CS0169, IDE0051
    private Anim? _countdownAnim;

    /// <summary>The number last shown (4 at the start, 0 when the countdown has ended).</summary>
    internal int Countdown => countdown;

    /// <summary>The running countdown animation, if any (tests follow its steps).</summary>
    internal Anim? CountdownAnim => _countdownAnim;

    public override void OnActivate()
    {
        Log.Info("<color=green>KickOff State</color> OnActive");
        GameSession.Current.Volumes.PlayForRound(Managers.Audio); // half the menu's: 0.1 until the player sets another
        countdown = 4;
        CountDown();
    }

    public override void OnDeactivate()
    {
        Log.Info("<color=red>KickOff State</color> OnDeactivate");
        if (_countdownAnim is null)
            return;
        _countdownAnim.Kill();
        _countdownAnim = null;
        // A countdown cut off mid-fade would leave the label faint, and the in-game screen takes the
        // label's colour as its own the next time it is shown: put the colour back, and take a digit
        // still showing off the screen, as the end of the countdown would have done.
        var ui = Managers.UI.inGameUI;
        if (ui.info.Enabled)
            ui.SetInfoText("", false);
        else
            ui.info.Color = ui.infoInitColor;
    }

    public override void OnUpdate()
    {
    }

    public void CountDown()
    {
        var ui = Managers.UI.inGameUI;
        var label = ui.info;
        var start = label.Color;
        _countdownAnim?.Kill();
        _countdownAnim = Animate.Colour(start, start.WithAlpha(0f), 1f, c => label.Color = c)
            .Repeat(4)
            .OnRepeat(() =>
            {
                countdown--;
                ui.SetInfoText(countdown.ToString(CultureInfo.InvariantCulture), true);
            })
            .OnDone(() =>
            {
                _countdownAnim = null;
                ui.SetInfoText("", false);
                ui.StartBGLight();
                ui.gameBackButton.GameObject.SetActive(true);
                label.Enabled = false;
                Managers.Game.SetState(typeof(GamePlayState));
            });
    }

    public void KickOff()
    {
        var ui = Managers.UI.inGameUI;
        ui.info.Enabled = false;
        ui.gameBackButton.GameObject.SetActive(true);
        Managers.Input.isActive = true;
        Managers.Game.SetState(typeof(GamePlayState));
    }
}
