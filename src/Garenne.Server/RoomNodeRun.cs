/*
 * Runs the room service until a stop signal and turns the outcome into an exit code. RunAsync
 * checks the UDP port, then takes the lone path or the cluster path. Both follow the same order:
 * start the rooms, attach metrics, open the optional health listener, report ready to systemd,
 * wait for the signal, then shut down. A start that fails at a handled step returns 1 before
 * readiness is reported, and what was already started is released by the using declarations.
 */
using Garenne.Cluster;
using Garenne.Rooms;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;

/// <summary>
/// The rooms-only mode: the room service without the web service, alone or as a node of a room cluster.
/// Orleans is loaded only on the cluster path.
/// </summary>
internal static class RoomNodeRun
{
    /// <summary>Runs until a stop signal: 0 after a graceful stop, 1 on a failed start.</summary>
    public static async Task<int> RunAsync(RoomServerOptions roomOptions, RoomNodeOptions nodeOptions, string? healthUrls, ILoggerFactory logs,
        ShutdownSignals signals, TextWriter errors)
    {
        if (!ServiceStart.RoomPortFree(roomOptions, errors))
        {
            return 1;
        }
        // The cluster types are used in a method of their own, so a lone server never enters code
        // that starts a node.
        return nodeOptions.IsClustered
            ? await RunNodeAsync(nodeOptions, roomOptions, healthUrls, logs, signals, errors)
            : await RunAloneAsync(roomOptions, healthUrls, logs, signals, errors);
    }

    private static async Task<int> RunAloneAsync(RoomServerOptions roomOptions, string? healthUrls, ILoggerFactory logs, ShutdownSignals signals, TextWriter errors)
    {
        var log = logs.CreateLogger("Garenne.Server");
        // Disposal runs in reverse order of declaration: health listener first, then metrics, then
        // rooms. The checks and metric callbacks read the rooms, so these must outlast both.
        using var rooms = ServiceStart.StartRooms(roomOptions, logs, errors);
        if (rooms == null)
        {
            return 1;
        }
        using var metrics = new RoomMetrics(rooms);
        await using var health = await StartHealthAsync(healthUrls, [(ServiceStart.RoomsCheck, () => ServiceStart.RoomsListening(rooms))], logs, errors);
        // Null means no health URLs were given, and the run goes on without a listener; only a
        // listener that was asked for and failed ends the start.
        if (health is { Failed: true })
        {
            return 1;
        }
        log.LogInformation("Rooms only: room service on UDP {Bind}:{Port}", roomOptions.BindAddress, rooms.Port);
        var systemd = new SystemdReadiness();
        systemd.Ready();
        var signal = await WaitWithStatusAsync(rooms, logs, signals);
        log.LogInformation("Stopping on {Signal}", signal);
        systemd.Stopping();
        // Stopped explicitly, so that the line below is logged after the rooms have been told to
        // stop and not before the disposal at the end of the method.
        rooms.Stop();
        log.LogInformation("Stopped");
        return 0;
    }

    private static async Task<int> RunNodeAsync(RoomNodeOptions nodeOptions, RoomServerOptions roomOptions, string? healthUrls, ILoggerFactory logs,
        ShutdownSignals signals, TextWriter errors)
    {
        var log = logs.CreateLogger("Garenne.Server");
        RoomNode node;
        try
        {
            // Any failure but lack of memory becomes one line and exit code 1, as on the lone
            // path, instead of an unhandled exception.
            node = await RoomNode.StartAsync(nodeOptions, roomOptions, logs);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.WriteLine($"Garenne.Server: the room node cannot start: {e.Message}");
            return 1;
        }
        // A block rather than a declaration: the node is disposed at its closing brace, so
        // "Stopped" is logged after the node has shut down.
        await using (node)
        {
            using var metrics = new RoomMetrics(node.Rooms);
            // Both checks are evaluated again at each readiness request, so a node whose silo
            // drops out of the cluster turns unready while it still answers as live.
            await using var health = await StartHealthAsync(healthUrls,
                [(ServiceStart.RoomsCheck, () => ServiceStart.RoomsListening(node.Rooms)),
                 (SiloCheck, () => node.SiloActive ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the silo is not active in the cluster"))],
                logs, errors);
            if (health is { Failed: true })
            {
                return 1;
            }
            log.LogInformation("Room node {Address}: room service on UDP {Bind}:{Port}", node.RoomAddress, roomOptions.BindAddress, node.Rooms.Port);
            var systemd = new SystemdReadiness();
            systemd.Ready();
            var signal = await WaitWithStatusAsync(node.Rooms, logs, signals);
            log.LogInformation("Stopping on {Signal}", signal);
            systemd.Stopping();
        }
        log.LogInformation("Stopped");
        return 0;
    }

    private const string SiloCheck = "silo";

    /// <summary>The health listener when <paramref name="urls"/> are given; one that failed tells so in one line on <paramref name="errors"/>.</summary>
    private static async Task<HealthStart?> StartHealthAsync(string? urls, IReadOnlyList<(string, Func<HealthCheckResult>)> checks, ILoggerFactory logs, TextWriter errors)
    {
        if (urls == null)
        {
            return null;
        }
        // Covers failures that the settings can cause, such as a malformed URL or a port in use;
        // other exceptions pass to the caller.
        try
        {
            var listener = await HealthListener.StartAsync(urls, checks, logs);
            logs.CreateLogger("Garenne.Server").LogInformation("Health and metrics on {Address}", listener.Address);
            return new HealthStart(listener);
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidOperationException or ArgumentException)
        {
            errors.WriteLine($"Garenne.Server: the health listener cannot start on {urls}: {e.Message} Check {HealthListener.Option}.");
            return new HealthStart(null);
        }
    }

    /// <summary>
    /// Separates three outcomes: a null HealthStart when no listener was wanted, one holding null
    /// when the start failed, and one holding the running listener. Disposing works for all of
    /// them, since await using skips null.
    /// </summary>
    private sealed class HealthStart(HealthListener? listener) : IAsyncDisposable
    {
        public bool Failed => listener == null;

        public ValueTask DisposeAsync() => listener?.DisposeAsync() ?? ValueTask.CompletedTask;
    }

    /// <summary>Serves until a stop signal, with the minute's status line meanwhile.</summary>
    internal static async Task<System.Runtime.InteropServices.PosixSignal> WaitWithStatusAsync(RoomServer rooms, ILoggerFactory logs, ShutdownSignals signals)
    {
        // Disposed as soon as the signal arrives and before the caller goes on, so the status log
        // ends while the rooms still exist.
        await using var status = new RoomStatusLog(rooms, logs.CreateLogger("Garenne.Rooms"));
        return await signals.First;
    }
}
