namespace SpaceSpinner.Platform;

/// <summary>
/// The network's object in the scene: runs its timed deliveries in real time, on the main
/// thread, in the frame loop.
/// </summary>
public sealed class AdNetworkHost : Behaviour
{
    private readonly List<(double Due, Action Action)> _due = [];
    private double _now;

    /// <summary>Runs <paramref name="action"/> at the first frame <paramref name="seconds"/> of real time from now.</summary>
    public void After(float seconds, Action action) => _due.Add((_now + Math.Max(0, seconds), action));

    /// <summary>Deliveries still to come.</summary>
    public int Pending => _due.Count;

    protected override void OnFrame()
    {
        _now += Time.UnscaledDeltaTime;
        // Index loop in order of scheduling: a delivery may schedule further ones.
        for (int i = 0; i < _due.Count;)
        {
            if (_due[i].Due <= _now + 1e-9)
            {
                var action = _due[i].Action;
                _due.RemoveAt(i);
                action();
            }
            else
            {
                i++;
            }
        }
    }
}
