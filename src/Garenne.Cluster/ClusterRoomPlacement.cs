using Garenne.Rooms;

namespace Garenne.Cluster;

/// <summary>
/// Asks the room's directory grain where each join goes. While the cluster reshapes (a node has died and
/// membership has not declared it yet, so the grain's silo cannot be reached), it asks again rather than
/// open the room here: two players of one room placed on two nodes would never meet.
/// </summary>
internal sealed class ClusterRoomPlacement(IGrainFactory grains) : IRoomPlacement
{
    /// <summary>Longer than membership takes to declare a silent node dead with Orleans' default timings.</summary>
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(60);

    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(1);

    /// <summary>This node, known once its room service listens.</summary>
    public RoomNodeInfo? Self { get; set; }

    public async ValueTask<RoomPlacement> PlaceAsync(string roomName, int maxPlayers, CancellationToken cancellation)
    {
        var self = Self ?? throw new InvalidOperationException("the room node has not started");
        var giveUpAt = DateTime.UtcNow + RetryFor;
        var pause = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            try
            {
                var answer = await grains.GetGrain<IRoomDirectoryGrain>(roomName).PlaceAsync(self, maxPlayers).WaitAsync(cancellation);
                return answer.RoomAddress == self.RoomAddress
                    ? RoomPlacement.Local(answer.Instance)
                    : RoomPlacement.Elsewhere(answer.RoomAddress);
            }
            catch (Exception e) when (e is not OperationCanceledException && DateTime.UtcNow < giveUpAt)
            {
                await Task.Delay(pause, cancellation);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
            }
        }
    }
}
