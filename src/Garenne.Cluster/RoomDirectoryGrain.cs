using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Garenne.Cluster;

/// <summary>
/// The instances of one room name across the cluster. A seat counts when the node that hosts the instance
/// asks for it, ahead of its report, so that players arriving together do not all pick the same last seat;
/// a player sent on from another node counts once, when it asks again where it lands. The reports correct
/// the counts (a player who left, one who never came). Instances of a node that membership declares dead
/// are forgotten at the next placement: their players join anew and land elsewhere. Held in memory only: an
/// activation (the first, or one after its node died) asks every live node what it holds before it places
/// anyone, since a placement from an empty list would open a second instance beside a live one.
/// </summary>
internal sealed class RoomDirectoryGrain(IClusterMembershipService membership, IGrainFactory grains, ILogger<RoomDirectoryGrain> log)
    : Grain, IRoomDirectoryGrain
{
    /// <summary>How long a handed-out seat, or a new instance its node has not reported yet, outlives the reports.</summary>
    private static readonly TimeSpan Reservation = TimeSpan.FromSeconds(5);

    /// <summary>How long a starting directory waits for a node's answer: one that is silent so long is dying, and its rooms with it.</summary>
    private static readonly TimeSpan NodeAnswer = TimeSpan.FromSeconds(2);

    private readonly List<Entry> _instances = new();

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var name = this.GetPrimaryKeyString();
        var live = membership.CurrentSnapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).ToList();
        var answers = await Task.WhenAll(live.Select(async m =>
        {
            try
            {
                return await grains.GetGrain<INodeRoomsGrain>(m.SiloAddress.ToParsableString()).InstancesOfAsync(name)
                    .WaitAsync(NodeAnswer, cancellationToken);
            }
            catch (Exception e) when (!cancellationToken.IsCancellationRequested)
            {
                log.LogInformation("room directory {Name}: node {Silo} did not tell its instances: {Message}", name, m.SiloAddress, e.Message);
                return null;
            }
        }));
        foreach (var answer in answers)
        {
            if (answer?.Node is { } node)
            {
                Merge(node, answer.Instances);
            }
        }
    }

    public async Task<PlacementAnswer> PlaceAsync(RoomNodeInfo asking, int maxPlayers)
    {
        var now = DateTime.UtcNow;
        var snapshot = membership.CurrentSnapshot;
        _instances.RemoveAll(e => snapshot.GetSiloStatus(e.Node.Silo) == SiloStatus.Dead);
        var open = _instances
            .Where(e => e.Players < e.MaxPlayers && snapshot.GetSiloStatus(e.Node.Silo) == SiloStatus.Active)
            .OrderBy(e => e.Instance)
            .FirstOrDefault();
        if (open != null)
        {
            if (open.Node.Silo.Equals(asking.Silo))
            {
                open.Players++;
                open.ReservedUntil = now + Reservation;
            }
            return new PlacementAnswer(open.Instance, open.Node.RoomAddress);
        }
        var node = await grains.GetGrain<INodeLoadGrain>(0).ChooseNodeAsync() ?? asking;
        var number = 1;
        while (_instances.Any(e => e.Instance == number))
        {
            number++;
        }
        _instances.Add(new Entry(number, node)
        {
            Players = node.Silo.Equals(asking.Silo) ? 1 : 0,
            MaxPlayers = maxPlayers,
            ReservedUntil = now + Reservation,
        });
        return new PlacementAnswer(number, node.RoomAddress);
    }

    public Task ReportAsync(RoomNodeInfo node, InstanceReport[] instances)
    {
        Merge(node, instances);
        return Task.CompletedTask;
    }

    private void Merge(RoomNodeInfo node, InstanceReport[] instances)
    {
        var now = DateTime.UtcNow;
        _instances.RemoveAll(e => e.Node.Silo.Equals(node.Silo) && now > e.ReservedUntil
            && !instances.Any(i => i.Instance == e.Instance));
        foreach (var report in instances)
        {
            var entry = _instances.FirstOrDefault(e => e.Instance == report.Instance && e.Node.Silo.Equals(node.Silo));
            if (entry == null)
            {
                // Known again after this grain moved, or opened by the node on its own.
                _instances.Add(entry = new Entry(report.Instance, node));
            }
            entry.MaxPlayers = report.MaxPlayers;
            entry.Players = now > entry.ReservedUntil ? report.Players : Math.Max(report.Players, entry.Players);
        }
    }

    private sealed class Entry(int instance, RoomNodeInfo node)
    {
        public int Instance { get; } = instance;

        public RoomNodeInfo Node { get; } = node;

        public int Players { get; set; }

        public int MaxPlayers { get; set; } = 20;

        public DateTime ReservedUntil { get; set; }
    }
}
