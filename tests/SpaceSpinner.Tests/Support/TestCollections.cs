using Xunit;
using Xunit.Sdk;
using Xunit.v3;

namespace SpaceSpinner.Tests.Support;

/// <summary>
/// How the test classes share the process. The game keeps process-wide state (the registry, the
/// stored preferences, the swipe state, the engine's settings), so every headless class runs in one
/// collection, one test after another. A window test (trait Category=Window) plays the built game
/// in a process of its own, on its own X display and sound server, so each window class is a
/// collection of its own and runs beside the others and beside the headless ones.
/// </summary>
public sealed class TestCollections(IXunitTestAssembly testAssembly) : TestCollectionFactoryBase(testAssembly)
{
    private const string Shared = "Process state";
    private readonly Dictionary<string, IXunitTestCollection> _collections = [];

    public override string DisplayName => "headless together, window tests apart";

    public static bool IsWindowTest(Type testClass) =>
        testClass.GetCustomAttributes(typeof(TraitAttribute), inherit: true)
            .OfType<TraitAttribute>()
            .Any(t => t.Name == "Category" && t.Value == "Window");

    protected override IXunitTestCollection GetDefaultTestCollection(Type testClass)
    {
        string name = IsWindowTest(testClass) ? "Window: " + testClass.Name : Shared;
        lock (_collections)
        {
            if (!_collections.TryGetValue(name, out var collection))
            {
                string id = UniqueIDGenerator.ForTestCollection(TestAssembly.UniqueID, name, null);
                collection = new XunitTestCollection(TestAssembly, null, false, name, id);
                _collections.Add(name, collection);
            }
            return collection;
        }
    }
}
