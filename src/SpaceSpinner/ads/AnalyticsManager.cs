using SpaceSpinner.Platform;

namespace SpaceSpinner.Ads;

/// <summary>
/// Forwards the game's named events, the score event and the user and purchase reports to the
/// analytics service. As the registry's component it also drives the service's flushing: every
/// few seconds from the frame loop, and once more when the application ends.
/// </summary>
public class AnalyticsManager : Behaviour
{
    public void SendCustomEvent(string message) => Analytics.Send(message);

    public void SendScoreAnalytic() =>
        Analytics.Send("Score", new Dictionary<string, object?> { ["aiScore"] = null, ["playerScore"] = null });

    public void SendUserAgeAnalytic(int birthYear) => Analytics.SetUserBirthYear(birthYear);

    public void SendGenderAnalytic(Gender gender) => Analytics.SetUserGender(gender);

    public void SendUserIDAnalytic(string id) => Analytics.SetUserId(id);

    public void SendTransactionAnalytic(string productId, decimal amount, string currency, string receiptPurchaseData, string signature) =>
        Analytics.Transaction(productId, amount, currency, receiptPurchaseData, signature);

    protected override void OnFrame() => Analytics.Tick(Time.UnscaledDeltaTime);

    protected override void OnAppQuit() => Analytics.Flush();
}
