using Garenne.Testing.Partition;

namespace Garenne.Cluster.Tests;

/// <summary>Real network faults between the nodes, their database and the players, on test hosts of the test's own.</summary>
[Collection(AloneCollection.Name)]
public sealed class PartitionTests
{
    [NetworkNamespaceFact]
    public async Task A_node_cut_off_for_ten_seconds_and_healed_leaves_every_room_whole_and_every_player_back()
    {
        using var run = new PartitionRun();
        Assert.True(await run.StartAsync(ServerChild.ServerAssembly(), rooms: 4, botsPerRoom: 5), "bots in whole rooms: " + run.Describe() + "\n" + string.Join("\n", run.Lines.TakeLast(40)));

        var cut = run.Fault("node cut off", run.NodeHost(1), 10);
        Assert.True(cut.Dropped > 0, "the cut dropped no one: it did not cut\n" + cut);
        Assert.True((cut.RoomsSplit, cut.PlayersLost, cut.OrderFaults) == (0, 0, 0L), cut + "\n" + run.Describe());

        // The database away for as long: the nodes keep their rooms and their players.
        var database = run.Fault("database unreachable", run.DatabaseHost, 10);
        Assert.True((database.Dropped, database.RoomsSplit, database.PlayersLost, database.OrderFaults) == (0, 0, 0, 0L), database + "\n" + run.Describe());
    }
}

/// <summary>Runs only where the process may make network namespaces and filter in them, with PostgreSQL's binaries.</summary>
public sealed class NetworkNamespaceFactAttribute : FactAttribute
{
    public NetworkNamespaceFactAttribute()
    {
        if (!TestNetwork.IsAvailable || !Directory.Exists("/usr/lib/postgresql/15/bin"))
        {
            Skip = "needs root, iproute2, nftables and PostgreSQL 15's binaries";
        }
    }
}
