using Xunit;

// The game keeps process-wide state (the registry, the stored preferences, the swipe state),
// so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
