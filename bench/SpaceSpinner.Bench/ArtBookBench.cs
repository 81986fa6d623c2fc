using BenchmarkDotNet.Attributes;
using SpaceSpinner.Art;

namespace SpaceSpinner.Bench;

/// <summary>How long drawing every picture of the game takes at start-up (one thread).</summary>
[MemoryDiagnoser]
public class ArtBookBench
{
    [Benchmark]
    public ArtBook Create() => ArtBook.Create();
}
