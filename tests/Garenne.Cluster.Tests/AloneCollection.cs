namespace Garenne.Cluster.Tests;

/// <summary>
/// Tests that load three nodes with a hundred players and time membership on one-second probes: beside the
/// other classes' clusters the machine starves the nodes (thread-pool stalls of seconds), probes fail, and
/// rooms land on two nodes or a join waits a minute on an unreachable directory grain. They run alone, after the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
