namespace Game.Tests;

/// <summary>Tests that share the engine's static state (frame loop, scenes, time, log sinks) run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
