// The game's static helpers reach the engine through GameContext, which every test class sets.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
