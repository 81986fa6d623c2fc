using Xunit;
using Xunit.Sdk;
using Xunit.v3;

namespace SpaceSpinner.Tests.Support;

/// <summary>
/// How the test classes share the process: every class is a collection of its own, and the
/// collections run side by side. Each headless game has its own session (coins, preferences,
/// records, events) and its own engine; a window test (trait Category=Window) plays the built
/// game in a process of its own, on its own X display and sound server.
/// </summary>
public sealed class TestCollections(IXunitTestAssembly testAssembly) : TestCollectionFactoryBase(testAssembly)
{
    private readonly Dictionary<string, IXunitTestCollection> _collections = [];

    public override string DisplayName => "a collection per class, side by side";

    public static bool IsWindowTest(Type testClass) =>
        testClass.GetCustomAttributes(typeof(TraitAttribute), inherit: true)
            .OfType<TraitAttribute>()
            .Any(t => t.Name == "Category" && t.Value == "Window");

    protected override IXunitTestCollection GetDefaultTestCollection(Type testClass)
    {
        string name = (IsWindowTest(testClass) ? "Window: " : "Headless: ") + testClass.FullName;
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

/// <summary>
/// The classes that change what the whole process shares (environment variables, standard error)
/// run in this collection, alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide settings";
}

/// <summary>
/// The window collections start first: they are the longest (a minute of play at most), so the
/// headless classes fill the cores beside them instead of holding them back. Of those, the classes
/// marked Duration=Long (a Windows build under Wine, which first makes its Wine prefix) start
/// before the rest.
/// </summary>
public sealed class WindowCollectionsFirst : ITestCollectionOrderer
{
    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : notnull, ITestCollection =>
        [.. testCollections.OrderBy(c => c.TestCollectionDisplayName.StartsWith("Window: ", StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(c => IsLong(c.TestCollectionDisplayName) ? 0 : 1)
            .ThenBy(c => c.TestCollectionDisplayName, StringComparer.Ordinal)];

    private static bool IsLong(string collection) =>
        collection.StartsWith("Window: ", StringComparison.Ordinal)
        && typeof(WindowCollectionsFirst).Assembly.GetType(collection["Window: ".Length..]) is { } testClass
        && testClass.GetCustomAttributes(typeof(TraitAttribute), inherit: true).OfType<TraitAttribute>().Any(t => t.Name == "Duration" && t.Value == "Long");
}
