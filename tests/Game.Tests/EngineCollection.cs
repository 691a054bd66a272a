namespace Game.Tests;

// Tests that start an engine host share the engine's process-wide state, so they run one at a time.
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
