/*
 * Supplies log text that Program compares with whole lines of the game's standard output, so
 * colour tags, case and spacing must match exactly or the wait times out.
 */
namespace SpaceSpinner.WindowBench;

/// <summary>The game's log lines the benchmark's runs wait for.</summary>
internal static class GameLines
{
    public const string MenuActive = "<color=green>Menu State</color> OnActive";
    public const string KickOffActive = "<color=green>KickOff State</color> OnActive";
    /// <summary>
    /// StartRound clicks up to three times, waiting up to 8 seconds after each, until this line is
    /// in the log.
    /// </summary>
    public const string GameplayActive = "<color=green>Gameplay State</color> OnActive";
    public const string GameOverActive = "<color=green>Game Over State</color> OnActive";
    public const string InterstitialOpened = "HandleInterstitialOpened event received";
    public const string InterstitialClosed = "HandleInterstitialClosed event received";
}
