using System.Runtime.InteropServices;
using Garenne.Rooms;
using Garenne.Web;
using Microsoft.Extensions.Logging;

/// <summary>One run of the server: start both services, serve until a stop signal, stop in order.</summary>
internal static class ServerRun
{
    /// <summary>How long requests under way may take to finish once a stop is asked for.</summary>
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    /// <summary>0 after a graceful stop, 1 when a service could not start (told in one line on <paramref name="errors"/>).</summary>
    public static async Task<int> RunAsync(WebServiceOptions webOptions, RoomServerOptions roomOptions, ILoggerFactory logs,
        ShutdownSignals signals, TextWriter errors)
    {
        var log = logs.CreateLogger("Garenne.Server");

        // The room service first: when its port is taken, nothing has started yet.
        if (!ServiceStart.RoomPortFree(roomOptions, errors))
        {
            return 1;
        }
        using var rooms = ServiceStart.StartRooms(roomOptions, logs, errors);
        if (rooms == null)
        {
            return 1;
        }
        using var metrics = new RoomMetrics(rooms);
        using var control = RoomControl.Start(rooms, webOptions.DataDirectory, log);
        var web = await ServiceStart.StartWebAsync(webOptions, logs, errors, rooms);
        if (web == null)
        {
            return 1;
        }
        await using (web)
        {
            log.LogInformation("Web service on {Address}, room service on UDP {Bind}:{Port}", web.BaseAddress, roomOptions.BindAddress, rooms.Port);
            var systemd = new SystemdReadiness();
            systemd.Ready();

            var signal = await RoomNodeRun.WaitWithStatusAsync(rooms, logs, signals);
            log.LogInformation("Stopping on {Signal}", signal);
            systemd.Stopping();
            // Players learn why they were dropped instead of waiting for a time-out.
            rooms.Stop();
            using var grace = new CancellationTokenSource(StopGrace);
            await web.StopAsync(grace.Token);
        }
        log.LogInformation("Stopped");
        return 0;
    }
}
