namespace Blitzora.Server.Tests;

/// <summary>
/// Tests that run whole server processes under bursts of load (kills, floods, several servers): they run one at a
/// time, after the rest, so their load does not stretch the timing of the other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerProcessCollection
{
    public const string Name = "Server processes";
}
