using System.Diagnostics;

namespace SpaceSpinner.Desktop;

/// <summary>
/// With SPACE_SPINNER_ALLOC_LOG=1, logs the process's managed allocation counter (every thread)
/// once a second as "managed bytes allocated: N", less what these lines themselves allocate, so
/// a steady frame that allocates nothing shows a flat counter; with the memory the collector
/// holds after its last collection beside it ("committed: C, heap: H") and how many collections
/// of each generation have run ("collections: G0/G1/G2").
/// </summary>
internal sealed class AllocationLog
{
    private readonly bool _on = Environment.GetEnvironmentVariable("SPACE_SPINNER_ALLOC_LOG") == "1";
    private long _next = Stopwatch.GetTimestamp();
    private long _own;

    public void Tick()
    {
        if (!_on)
            return;
        long now = Stopwatch.GetTimestamp();
        if (now < _next)
            return;
        _next = now + Stopwatch.Frequency;
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var gc = GC.GetGCMemoryInfo();
        Log.Info($"managed bytes allocated: {before - _own}, committed: {gc.TotalCommittedBytes}, heap: {gc.HeapSizeBytes}, collections: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        _own += GC.GetTotalAllocatedBytes(precise: true) - before;
    }
}
