using BenchmarkDotNet.Attributes;
using SpaceSpinner.Audio;

namespace SpaceSpinner.Bench;

/// <summary>Start-up cost of synthesising every sound of the game (budget: 300 ms on one core).</summary>
[MemoryDiagnoser]
public class SoundBankBench
{
    [Benchmark]
    public SoundBank Create() => SoundBank.Create();
}
