namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// When the young generations are collected: once the managed memory allocated since the collector
/// last ran passes <see cref="Budget"/>. A frame allocates next to nothing, but every round leaves
/// some garbage behind (its log lines, the save, the advert's objects, about 140 KB). Left to
/// itself the collector waits for megabytes of it before it runs, and until then each new page of
/// that garbage is a page more of resident memory, round after round, for tens of rounds; collected
/// at this budget, the same few pages are filled again.
/// </summary>
public sealed class YoungCollections(Func<long> allocated, Func<int> collections, Action collect)
{
    /// <summary>Managed bytes allocated since the last collection that have the young generations collected.</summary>
    public const long Budget = 1024 * 1024;

    private int _seen = -1;
    private long _since;

    /// <summary>Once a frame: collects when the budget is spent; true when it did.</summary>
    public bool Frame()
    {
        int count = collections();
        long now = allocated();
        // A collection of the runtime's own (or a scene's) starts the budget anew.
        if (count != _seen)
        {
            _seen = count;
            _since = now;
            return false;
        }
        if (now - _since < Budget)
            return false;
        collect();
        _seen = collections();
        _since = allocated();
        return true;
    }
}
