using System.Globalization;
using SpaceSpinner.Engine.UI;
using SpaceSpinner.Flow;
using SpaceSpinner.Play;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Screens;

/// <summary>
/// The statistics panel of the main menu: the player's records, read afresh each time it opens.
/// Like the settings and credits panels it closes by its own back button.
/// </summary>
public class StatsPanel : Behaviour
{
    public UiText BestTopSpeedText = null!;
    public UiText BestCoinsText = null!;
    public UiText LongestSpinText = null!;
    public UiText RoundsPlayedText = null!;
    public UiText TotalPushesText = null!;
    public UiText TotalCoinsText = null!;

    /// <summary>The main menu's statistics button: click sound, then the panel opens.</summary>
    public void Open()
    {
        Managers.Audio.PlayClickSound();
        GameObject.SetActive(true);
    }

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        BestTopSpeedText.Text = NewBestMoment.SpeedText(PlayerRecords.Current.BestTopSpeed);
        BestCoinsText.Text = Whole(PlayerRecords.Current.BestCoins);
        LongestSpinText.Text = PlayerRecords.SpinText(PlayerRecords.Current.LongestSpinMs);
        RoundsPlayedText.Text = Whole(PlayerRecords.Current.RoundsPlayed);
        TotalPushesText.Text = Whole(PlayerRecords.Current.TotalPushes);
        TotalCoinsText.Text = Whole(PlayerRecords.Current.TotalCoins);
    }

    private static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);
}
