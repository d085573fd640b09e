using Garenne.Rooms;

namespace Garenne.Cluster;

/// <summary>Asks the room's directory grain where each join goes.</summary>
internal sealed class ClusterRoomPlacement(IGrainFactory grains) : IRoomPlacement
{
    /// <summary>This node, known once its room service listens.</summary>
    public RoomNodeInfo? Self { get; set; }

    public async ValueTask<RoomPlacement> PlaceAsync(string roomName, int maxPlayers, CancellationToken cancellation)
    {
        var self = Self ?? throw new InvalidOperationException("the room node has not started");
        var answer = await grains.GetGrain<IRoomDirectoryGrain>(roomName).PlaceAsync(self, maxPlayers).WaitAsync(cancellation);
        return answer.RoomAddress == self.RoomAddress
            ? RoomPlacement.Local(answer.Instance)
            : RoomPlacement.Elsewhere(answer.RoomAddress);
    }
}
