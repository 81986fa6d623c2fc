using System.Reflection;
using Xunit;
using Xunit.v3;

namespace SpaceSpinner.Tests.Support;

/// <summary>
/// Stops testing a mutant once one test has caught it, as a mutation tool's own "bail" does for
/// the runners that support it (its runner for this test platform runs every covering test to the
/// end). Only a mutation run sets STRYKER_MUTANT_FILE: the tool writes the active mutant's number
/// there, as a 32-bit integer at the file's start, before each run of the covering tests. After a
/// test fails with a mutant active, every later test of that mutant fails at once instead of
/// playing its rounds. The mutant counts as caught either way; only the wait is saved. An
/// ordinary test run never reads the file.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class MutantBailAttribute : BeforeAfterTestAttribute
{
    private static readonly string? s_mutantFile = Environment.GetEnvironmentVariable("STRYKER_MUTANT_FILE") is { Length: > 0 } f ? f : null;
    private static int s_caught = int.MinValue;

    public override void Before(MethodInfo methodUnderTest, IXunitTest test)
    {
        if (s_mutantFile is null)
            return;
        int active = ActiveMutant();
        if (active != int.MinValue && active == Volatile.Read(ref s_caught))
            throw new InvalidOperationException($"mutant {active} was already caught by an earlier test of this run");
    }

    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        if (s_mutantFile is null || TestContext.Current.TestState?.Result != TestResult.Failed)
            return;
        int active = ActiveMutant();
        if (active >= 0)
            Volatile.Write(ref s_caught, active);
    }

    private static int ActiveMutant()
    {
        try
        {
            using var handle = File.OpenHandle(s_mutantFile!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Span<byte> bytes = stackalloc byte[4];
            return RandomAccess.Read(handle, bytes, 0) == 4 ? BitConverter.ToInt32(bytes) : int.MinValue;
        }
        catch (IOException)
        {
            return int.MinValue;
        }
        catch (UnauthorizedAccessException)
        {
            return int.MinValue;
        }
    }
}
