using Orleans.Runtime;

namespace Garenne.Cluster;

/// <summary>A room node as the cluster knows it: its silo (for liveness) and the address its players use.</summary>
[GenerateSerializer, Immutable, Alias("garenne.node")]
public sealed record RoomNodeInfo([property: Id(0)] SiloAddress Silo, [property: Id(1)] string RoomAddress);

/// <summary>An open instance of a room on the reporting node and its players.</summary>
[GenerateSerializer, Immutable, Alias("garenne.instance")]
public sealed record InstanceReport([property: Id(0)] int Instance, [property: Id(1)] int Players, [property: Id(2)] int MaxPlayers);

/// <summary>What one node holds of a room, as it answers a directory grain that starts.</summary>
[GenerateSerializer, Immutable, Alias("garenne.node-instances")]
public sealed record NodeInstances([property: Id(0)] RoomNodeInfo? Node, [property: Id(1)] InstanceReport[] Instances);

/// <summary>Where a player goes: this instance of the room, on the node reached at this address.</summary>
[GenerateSerializer, Immutable, Alias("garenne.placement")]
public sealed record PlacementAnswer([property: Id(0)] int Instance, [property: Id(1)] string RoomAddress);

/// <summary>One per room name: which node hosts each instance of the room and how full it is.</summary>
[Alias("garenne.directory")]
public interface IRoomDirectoryGrain : IGrainWithStringKey
{
    /// <summary>Picks the instance for one more player, opening one on the least-loaded live node when all are full.</summary>
    [Alias("place")]
    Task<PlacementAnswer> PlaceAsync(RoomNodeInfo asking, int maxPlayers);

    /// <summary>What a node holds of this room now; it replaces that node's earlier report.</summary>
    [Alias("report")]
    Task ReportAsync(RoomNodeInfo node, InstanceReport[] instances);
}

/// <summary>The load of every room node, to open new instances where there is most room.</summary>
[Alias("garenne.load")]
public interface INodeLoadGrain : IGrainWithIntegerKey
{
    [Alias("report")]
    Task ReportAsync(RoomNodeInfo node, int players, int rooms);

    /// <summary>The live node with the fewest players (then rooms), counting the instances it was just given.</summary>
    [Alias("choose")]
    Task<RoomNodeInfo?> ChooseNodeAsync();
}

/// <summary>One per room node, on that node: what it holds now.</summary>
[Alias("garenne.node-rooms")]
public interface INodeRoomsGrain : IGrainWithStringKey
{
    /// <summary>The node's instances of this room; no node before its room service has started.</summary>
    [Alias("instances-of")]
    Task<NodeInstances> InstancesOfAsync(string roomName);
}
