using Garenne.Rooms;
using Microsoft.Extensions.Logging;

/// <summary>
/// One line a minute on what the room service holds and what it turned away, so that an operator watching
/// the log of a node sees its load and trouble without a metrics system. Quiet while nothing changes.
/// </summary>
internal sealed class RoomStatusLog : IAsyncDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public RoomStatusLog(RoomServer rooms, ILogger log, TimeSpan? interval = null)
    {
        _loop = RunAsync(rooms, log, interval ?? Interval, _stop.Token);
    }

    private static async Task RunAsync(RoomServer rooms, ILogger log, TimeSpan interval, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(interval);
        var last = rooms.Counters;
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                var now = rooms.Counters;
                var refused = now.ConnectionsRefused - last.ConnectionsRefused;
                var dropped = now.RateLimited - last.RateLimited + now.Malformed - last.Malformed + now.Oversized - last.Oversized
                    + now.Transport.Dropped - last.Transport.Dropped;
                if (now.Players != last.Players || now.Rooms != last.Rooms || refused > 0 || dropped > 0)
                {
                    log.LogInformation("rooms: {Players} players in {Rooms} rooms, {Connections} connections; last minute: {Accepted} accepted, {Refused} refused, {Dropped} messages dropped, {Redirects} sent on",
                        now.Players, now.Rooms, now.Connections, now.ConnectionsAccepted - last.ConnectionsAccepted, refused, dropped, now.Redirects - last.Redirects);
                }
                last = now;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop;
        _stop.Dispose();
    }
}
