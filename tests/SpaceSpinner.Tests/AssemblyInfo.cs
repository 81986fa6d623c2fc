using SpaceSpinner.Tests.Support;
using Xunit;

// The headless classes share one collection (the game keeps process-wide state); each window
// class is a collection of its own and runs in parallel with the rest. See TestCollections.
[assembly: CollectionBehavior(typeof(TestCollections))]

// A line in the test output as each window test starts and ends.
[assembly: WindowTestProgress]
