using SpaceSpinner.Tests.Support;
using Xunit;

// Every class is a collection of its own, and they run side by side. See TestCollections.
[assembly: CollectionBehavior(typeof(TestCollections))]
[assembly: TestCollectionOrderer(typeof(WindowCollectionsFirst))]

// A line in the test output as each window test starts and ends.
[assembly: WindowTestProgress]

// In a mutation run, a mutant one test has caught is not played through by the rest.
[assembly: MutantBail]
