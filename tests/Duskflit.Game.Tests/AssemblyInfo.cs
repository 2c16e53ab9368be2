using Xunit;

// The engine and the game's singletons are static: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
