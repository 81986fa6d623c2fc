using SpaceSpinner.Goals;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;
using SpaceSpinner.Session;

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
        GoalsOver(round);
        return beaten;
    }

    /// <summary>
    /// The goals take the round after the records, so the save that comes with the round's coins
    /// carries what it finished and won; a round that pays nothing saves here.
    /// </summary>
    private static void GoalsOver(RoundResult round)
    {
        var ui = Managers.UI.inGameUI;
        var facts = new RoundFacts(round.Pushes, round.Coins, round.TopSpeed, round.SpinSeconds, UserPrefs.CurrentFidget);
        var outcome = GameSession.Current.Goals.RoundOver(facts, ui.GetComponent<GhostRace>()?.Recorded);
        if (round.Coins <= 0 && outcome.Changed)
            UserPrefs.Save();
        ui.GetComponent<MissionLine>()?.Finished(outcome);
    }
}
