// The runtime and the game's buses are process-wide; tests in this assembly take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
