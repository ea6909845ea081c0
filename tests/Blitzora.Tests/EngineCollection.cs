namespace Blitzora.Tests;

/// <summary>
/// Tests that drive the world, the frame clock or process-wide singletons share static state, so they
/// run one at a time in this collection, each fixture starting from <see cref="GameStatics.ResetAll"/>.
/// Tests of plain logic (no host, no statics) stay out of it and run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
