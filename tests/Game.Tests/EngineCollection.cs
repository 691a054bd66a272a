namespace Game.Tests;

/// <summary>Tests that boot the engine share its process-wide state, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
