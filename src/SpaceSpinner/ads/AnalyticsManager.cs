using SpaceSpinner.Engine;
using SpaceSpinner.Platform;

namespace SpaceSpinner;

/// <summary>Forwards the game's named events to the analytics service.</summary>
public class AnalyticsManager : Behaviour
{
    public void SendCustomEvent(string message) => Analytics.Send(message);
}
