using System.Runtime.InteropServices;
using Garenne.Rooms;
using Garenne.Web;
using Microsoft.AspNetCore.Connections;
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
        if (ListenCheck.Udp(roomOptions.BindAddress, roomOptions.Port) is { } portTaken)
        {
            errors.WriteLine("Garenne.Server: " + portTaken);
            return 1;
        }
        using var rooms = new RoomServer(roomOptions, logs.CreateLogger("Garenne.Rooms"));
        try
        {
            rooms.Start();
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine($"Garenne.Server: {e.Message}. Check --room-port and --room-bind.");
            return 1;
        }

        WebServiceHost web;
        try
        {
            web = await WebServiceHost.StartAsync(webOptions, new ForwardingLoggerProvider(logs));
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            errors.WriteLine($"Garenne.Server: the web service cannot start: {e.Message} Free the port or choose another address with --urls.");
            return 1;
        }
        await using (web)
        {
            log.LogInformation("Web service on {Address}, room service on UDP {Bind}:{Port}", web.BaseAddress, roomOptions.BindAddress, rooms.Port);

            var signal = await RoomNodeRun.WaitWithStatusAsync(rooms, logs, signals);
            log.LogInformation("Stopping on {Signal}", signal);
            // Players learn why they were dropped instead of waiting for a time-out.
            rooms.Stop();
            using var grace = new CancellationTokenSource(StopGrace);
            await web.StopAsync(grace.Token);
        }
        log.LogInformation("Stopped");
        return 0;
    }
}
