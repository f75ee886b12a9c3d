// Each game has its own context (GameContext), current in the test that booted it, so test classes
// run side by side; the tests inside one class still run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
