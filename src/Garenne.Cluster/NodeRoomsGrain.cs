using Garenne.Rooms;
using Orleans.Placement;
using Orleans.Runtime;
using Orleans.Runtime.Placement;

namespace Garenne.Cluster;

/// <summary>
/// The room service of this node, once it has started; until then the node holds no instance.
/// </summary>
internal sealed class LocalRooms
{
    public RoomServer? Server { get; set; }

    public RoomNodeInfo? Self { get; set; }
}

/// <summary>
/// One per node, keyed by its silo and living on it: it answers from the node's own rooms, so that a
/// directory grain that starts afresh learns at once what the live nodes hold.
/// </summary>
[OwnNodePlacement]
internal sealed class NodeRoomsGrain(LocalRooms rooms, ILocalSiloDetails silo) : Grain, INodeRoomsGrain
{
    public Task<NodeInstances> InstancesOfAsync(string roomName)
    {
        // Placed by its key: answering for another node would hand a directory the wrong instances.
        if (this.GetPrimaryKeyString() != silo.SiloAddress.ToParsableString())
        {
            throw new InvalidOperationException("node rooms grain activated away from its node");
        }
        if (rooms.Server is not { } server || rooms.Self is not { } self)
        {
            return Task.FromResult(new NodeInstances(null, []));
        }
        var instances = server.RoomLoads()
            .Where(l => string.Equals(l.Name, roomName, StringComparison.Ordinal))
            .Select(l => new InstanceReport(l.Instance, l.Players, l.MaxPlayers))
            .ToArray();
        return Task.FromResult(new NodeInstances(self, instances));
    }
}

/// <summary>A grain activates on the silo its string key names, and nowhere else.</summary>
[GenerateSerializer, Immutable, Alias("garenne.own-node")]
internal sealed class OwnNodePlacement : PlacementStrategy
{
    public static readonly OwnNodePlacement Instance = new();
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
internal sealed class OwnNodePlacementAttribute() : PlacementAttribute(OwnNodePlacement.Instance);

internal sealed class OwnNodePlacementDirector : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        // Its own node even when this silo's view has not caught up with it (just joined, or just died): a grain
        // activated anywhere else would answer for rooms it does not have, and a dead node's call fails as it should.
        return Task.FromResult(SiloAddress.FromParsableString(target.GrainIdentity.Key.ToString()));
    }
}
