using SpaceSpinner.Desktop.Core.Hosting;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>When the host has the young generations collected: once a megabyte has been allocated since the collector last ran.</summary>
public class YoungCollectionsTests
{
    private const long MiB = YoungCollections.Budget;

    /// <summary>A heap whose allocation counter and collection count are set frame by frame.</summary>
    private sealed class Heap
    {
        public long Allocated;
        public int Collections;
        public int Asked;

        public void Collect()
        {
            Asked++;
            Collections++;
        }
    }

    public static TheoryData<string, long[], int[], int[]> Cases => new()
    {
        // allocated so far at each frame, collections the runtime ran by itself by then, the frames that collect
        { "a frame's worth of garbage at a time is let be", [0, 10_000, 20_000, 30_000], [0, 0, 0, 0], [] },
        { "a megabyte since the first frame collects once", [5 * MiB, 5 * MiB + MiB / 2, 6 * MiB, 6 * MiB + 10], [0, 0, 0, 0], [2] },
        { "the budget starts again after a collection", [0, MiB, MiB + MiB / 2, 2 * MiB, 2 * MiB + MiB / 2], [0, 0, 0, 0, 0], [1, 3] },
        { "a round's garbage at a time adds up to a collection", [0, 140_000, 280_000, 420_000, 560_000, 700_000, 840_000, 980_000, 1_120_000], [0, 0, 0, 0, 0, 0, 0, 0, 0], [8] },
        { "a collection of the runtime's own starts the budget anew", [0, MiB / 2, MiB, MiB + MiB / 2, 2 * MiB], [0, 0, 1, 1, 1], [4] },
        { "one collection a frame however much was allocated", [0, 10 * MiB, 10 * MiB, 30 * MiB], [0, 0, 0, 0], [1, 3] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CollectsOnceTheBudgetIsSpentSinceTheLastCollection(string what, long[] allocated, int[] ownCollections, int[] collectingFrames)
    {
        var heap = new Heap();
        var young = new YoungCollections(() => heap.Allocated, () => heap.Collections, heap.Collect);
        var collected = new List<int>();
        int own = 0;
        for (int frame = 0; frame < allocated.Length; frame++)
        {
            heap.Allocated = allocated[frame];
            heap.Collections += ownCollections[frame] - own;
            own = ownCollections[frame];
            if (young.Frame())
                collected.Add(frame);
        }
        Assert.True(collectingFrames.SequenceEqual(collected), $"{what}: collected at frames [{string.Join(", ", collected)}], not [{string.Join(", ", collectingFrames)}]");
        Assert.Equal(collected.Count, heap.Asked);
    }
}
