using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xunit.v3;
using Xunit;

namespace SpaceSpinner.Tests.Support;

/// <summary>
/// One line as each window test starts and one as it ends, so a run that plays several games at
/// once for a minute shows what it is doing. The lines are diagnostic messages (xunit.runner.json
/// turns them on), which <c>dotnet test</c> prints as they come; the test process's own standard
/// output does not reach its console.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class WindowTestProgressAttribute : BeforeAfterTestAttribute
{
    private static readonly AsyncLocal<Stopwatch?> s_clock = new();

    public override void Before(MethodInfo methodUnderTest, IXunitTest test)
    {
        if (!TestCollections.IsWindowTest(test.TestCase.TestClass.Class))
            return;
        s_clock.Value = Stopwatch.StartNew();
        TestContext.Current.SendDiagnosticMessage("window test started: " + test.TestDisplayName);
    }

    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        if (!TestCollections.IsWindowTest(test.TestCase.TestClass.Class))
            return;
        string took = s_clock.Value is { } clock ? clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "?";
        TestContext.Current.SendDiagnosticMessage($"window test ended: {test.TestDisplayName} ({took})");
    }
}
