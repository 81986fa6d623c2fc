using SpaceSpinner.Play;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Flow;

/// <summary>
/// At game over, when the round's figure is paid: the finished round goes into the player's
/// records, and a beaten best starts the "New best!" moment on the in-game screen.
/// </summary>
public static class RoundRecords
{
    public static NewBests RoundOver()
    {
        var spinner = Managers.Game.FidgetSpinner;
        var meter = spinner.GetComponent<RoundMeter>();
        float figure = spinner.MaxSpeedPerOneGo;
        var round = new RoundResult(
            spinner.spinCount,
            figure > 0 ? (int)figure : 0,
            meter?.TopSpeed ?? 0,
            meter?.SpinSeconds ?? 0);
        var beaten = PlayerRecords.Current.Add(round);
        Managers.UI.inGameUI.GetComponent<NewBestMoment>()?.Play(beaten);
        return beaten;
    }
}
