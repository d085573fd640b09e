using Orleans.Runtime;

namespace Garenne.Cluster;

/// <summary>
/// Held in memory: every node reports again each second, so a new activation (after its silo died) knows the
/// cluster again within a report.
/// </summary>
internal sealed class NodeLoadGrain(IClusterMembershipService membership) : Grain, INodeLoadGrain
{
    /// <summary>How long a placement counts on top of the node's report, until its players show in one.</summary>
    private static readonly TimeSpan PlacementWeight = TimeSpan.FromSeconds(3);

    /// <summary>A report this recent (nodes report every second) comes from a node that is up.</summary>
    private static readonly TimeSpan FreshReport = TimeSpan.FromSeconds(3);

    private readonly Dictionary<SiloAddress, NodeLoad> _nodes = new();

    public Task ReportAsync(RoomNodeInfo node, int players, int rooms)
    {
        if (!_nodes.TryGetValue(node.Silo, out var load))
        {
            _nodes[node.Silo] = load = new NodeLoad(node);
        }
        load.Info = node;
        load.Players = players;
        load.Rooms = rooms;
        load.ReportedAt = DateTime.UtcNow;
        return Task.CompletedTask;
    }

    public Task<RoomNodeInfo?> ChooseNodeAsync()
    {
        var now = DateTime.UtcNow;
        var snapshot = membership.CurrentSnapshot;
        NodeLoad? best = null;
        foreach (var (silo, load) in _nodes.ToList())
        {
            var status = snapshot.GetSiloStatus(silo);
            if (status == SiloStatus.Dead)
            {
                _nodes.Remove(silo);
                continue;
            }
            // A node reports only once it is up, and may do so before this silo's view of membership
            // lists it as active: a fresh report from a node not on its way out counts.
            var justJoined = !status.IsTerminating() && now - load.ReportedAt < FreshReport;
            if (status != SiloStatus.Active && !justJoined)
            {
                continue;
            }
            load.Placed.RemoveAll(t => now - t > PlacementWeight || t < load.ReportedAt);
            if (best == null || load.Weight.CompareTo(best.Weight) < 0)
            {
                best = load;
            }
        }
        best?.Placed.Add(now);
        return Task.FromResult(best?.Info);
    }

    private sealed class NodeLoad(RoomNodeInfo info)
    {
        public RoomNodeInfo Info { get; set; } = info;

        public int Players { get; set; }

        public int Rooms { get; set; }

        public DateTime ReportedAt { get; set; }

        /// <summary>Instances opened there since its last report.</summary>
        public List<DateTime> Placed { get; } = new();

        // Players first; rooms break ties. An instance just opened brings its first player.
        public (int, int) Weight => (Players + Placed.Count, Rooms + Placed.Count);
    }
}
