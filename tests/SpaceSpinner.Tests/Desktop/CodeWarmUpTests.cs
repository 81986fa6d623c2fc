using System.Runtime.CompilerServices;
using SpaceSpinner.Desktop.Core.Hosting;
using Xunit;

namespace SpaceSpinner.Tests.Desktop;

/// <summary>The game's code compiled behind the splash, where it is compiled as it runs.</summary>
public class CodeWarmUpTests
{
    /// <summary>How many times <see cref="Tripwire"/>'s initialiser has run.</summary>
    private static readonly StrongBox<int> s_initialised = new();

    private sealed class Tripwire
    {
        public static readonly int Seed;

        static Tripwire()
        {
            Interlocked.Increment(ref s_initialised.Value);
            Seed = Environment.TickCount;
        }

        public int One(int x) => x * 3 + Seed;

        public static int Two(int x) => x - Seed;

        public int Three { get; set; }
    }

    private abstract class WithAbstract
    {
        public abstract int Left();

        public int Right() => Left() + 1;

        public T Either<T>(T value) => value;
    }

    private sealed class Generic<T>
    {
        public T? Value { get; set; }
    }

    [Fact]
    public void CompilesOnThisThreadWithoutInitialisingAnyType()
    {
        int before = (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        int compiled = CodeWarmUp.Compile([typeof(Tripwire)]);
        int after = (int)System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        // One, Two, Three's getter and setter, and the constructor; not the type's initialiser.
        Assert.Equal(5, compiled);
        Assert.True(after - before >= compiled, $"{after - before} methods compiled on this thread for {compiled} asked");
        Assert.Equal(0, s_initialised.Value);
        // The tripwire works: the first use of the type runs its initialiser.
        Assert.Equal(-1 - Tripwire.Seed, Tripwire.Two(-1));
        Assert.Equal(1, s_initialised.Value);
    }

    [Fact]
    public void LeavesOutWhatCannotBeCompiledOnItsOwn()
    {
        // Right and the constructor; neither the abstract method, the generic one, nor the open generic type.
        Assert.Equal(2, CodeWarmUp.Compile([typeof(WithAbstract), typeof(Generic<>)]));
        // A closed generic type is compiled: its getter, setter and constructor.
        Assert.Equal(3, CodeWarmUp.Compile([typeof(Generic<string>)]));
    }
}
