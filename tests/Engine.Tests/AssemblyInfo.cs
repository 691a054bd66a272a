// Engine tests share the engine's process-wide state (the current runtime, time, input), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
