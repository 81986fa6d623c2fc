using System.Globalization;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Screens;

/// <summary>The game-over popup's records: the round's top speed, the bests, and a "New best!" badge when one fell.</summary>
public partial class Retry
{
    /// <summary>The round's top speed, "75 turns/min".</summary>
    public UiText TopSpeed = null!;

    /// <summary>The best top speed of all rounds, this one included.</summary>
    public UiText BestSpeed = null!;

    /// <summary>The best coins of a round, under the round's coins.</summary>
    public UiText BestCoins = null!;

    /// <summary>Shown when this round beat a best; carries a sparkle.</summary>
    public GameObject NewBestBadge = null!;
    public Sparkle NewBestSparkle = null!;

    private void ShowRecords()
    {
        if (TopSpeed is null)
            return;
        TopSpeed.Text = NewBestMoment.SpeedText(PlayerRecords.Current.LastRound?.TopSpeed ?? 0);
        BestSpeed.Text = NewBestMoment.SpeedText(PlayerRecords.Current.BestTopSpeed);
        BestCoins.Text = "Best " + PlayerRecords.Current.BestCoins.ToString(CultureInfo.InvariantCulture);
        bool beaten = PlayerRecords.Current.LastNewBests != NewBests.None;
        NewBestBadge.SetActive(beaten);
        // Game time stands still under the popup: the badge's sparkle runs in real time, on and on,
        // so it is still going when the advert over the popup has been closed.
        if (beaten)
            NewBestSparkle.Burst(realTime: true, loop: true);
    }
}
