// The runtime, the event bus and the settings are process-wide; tests in this assembly take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
