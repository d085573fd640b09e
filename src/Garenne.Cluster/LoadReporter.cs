/*
 * Sends this node's room loads to the cluster from a background loop: each round reads the room
 * server once, then calls the load grain with totals and each room's directory grain with its
 * instances. A failed round is dropped and the loop carries on at the next tick. Start launches
 * the loop; DisposeAsync cancels it and waits for it to end.
 */
using Garenne.Rooms;
using Microsoft.Extensions.Logging;

namespace Garenne.Cluster;

/// <summary>Tells the directory grains what this node holds, and the load grain how busy it is, every interval.</summary>
internal sealed class LoadReporter(RoomServer rooms, RoomNodeInfo self, IGrainFactory grains, TimeSpan interval, ILogger log) : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private Task? _loop;
    /// <summary>
    /// Starts at DateTime.MinValue, so the first failure is logged at once.
    /// </summary>
    private DateTime _lastFailureLogged;

    public void Start() => _loop = RunAsync();

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            // The body runs before the first wait, so the node is announced at start rather than
            // one interval later.
            do
            {
                try
                {
                    await ReportOnceAsync();
                }
                catch (Exception e) when (!_stop.IsCancellationRequested)
                {
                    // The cluster is reshaping (a node died): the next report will do.
                    if (DateTime.UtcNow - _lastFailureLogged > TimeSpan.FromSeconds(10))
                    {
                        _lastFailureLogged = DateTime.UtcNow;
                        log.LogInformation("room node: load report not delivered: {Message}", e.Message);
                    }
                }
            }
            while (await timer.WaitForNextTickAsync(_stop.Token));
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task ReportOnceAsync()
    {
        var loads = rooms.RoomLoads();
        var byName = loads.GroupBy(l => l.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Select(l => new InstanceReport(l.Instance, l.Players, l.MaxPlayers)).ToArray(), StringComparer.Ordinal);
        // Two instances of one room with 3 and 5 players give the load grain 8 players and 2
        // rooms, but make a single directory call carrying both.
        var calls = new List<Task>
        {
            grains.GetGrain<INodeLoadGrain>(0).ReportAsync(self, loads.Sum(l => l.Players), loads.Count),
        };
        foreach (var (name, instances) in byName)
        {
            calls.Add(grains.GetGrain<IRoomDirectoryGrain>(name).ReportAsync(self, instances));
        }
        // A room that closed here is reported empty once, so that its directory forgets it.
        foreach (var gone in _reported.Where(n => !byName.ContainsKey(n)).ToList())
        {
            calls.Add(grains.GetGrain<IRoomDirectoryGrain>(gone).ReportAsync(self, []));
            _reported.Remove(gone);
        }
        _reported.UnionWith(byName.Keys);
        // Stopping ends only the wait; calls already sent are not recalled.
        await Task.WhenAll(calls).WaitAsync(_stop.Token);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_loop != null)
        {
            // The loop still uses the token, so it must finish before the source is disposed.
            await _loop;
        }
        _stop.Dispose();
    }
}
