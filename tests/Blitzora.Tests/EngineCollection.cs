namespace Blitzora.Tests;

/// <summary>
/// Tests that drive the world, the frame clock or process-wide singletons share static state, so they
/// run one at a time in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
