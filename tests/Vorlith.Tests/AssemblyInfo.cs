// The game reaches its managers through static single instances, so scenarios run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
