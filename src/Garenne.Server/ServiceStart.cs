using Garenne.Rooms;
using Garenne.Web;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

/// <summary>The start of each service, with the one line that tells why it could not start.</summary>
internal static class ServiceStart
{
    /// <summary>False, with the reason on <paramref name="errors"/>, when the room service's UDP port is taken.</summary>
    public static bool RoomPortFree(RoomServerOptions options, TextWriter errors)
    {
        if (ListenCheck.Udp(options.BindAddress, options.Port) is { } portTaken)
        {
            errors.WriteLine("Garenne.Server: " + portTaken);
            return false;
        }
        return true;
    }

    /// <summary>The started room service, or null with the reason on <paramref name="errors"/>.</summary>
    public static RoomServer? StartRooms(RoomServerOptions options, ILoggerFactory logs, TextWriter errors)
    {
        var rooms = new RoomServer(options, logs.CreateLogger("Garenne.Rooms"));
        try
        {
            rooms.Start();
            return rooms;
        }
        catch (InvalidOperationException e)
        {
            rooms.Dispose();
            errors.WriteLine($"Garenne.Server: {e.Message}. Check --room-port and --room-bind.");
            return null;
        }
    }

    /// <summary>The started web service, or null with the reason on <paramref name="errors"/> when its address is in use.</summary>
    public static async Task<WebServiceHost?> StartWebAsync(WebServiceOptions options, ILoggerFactory logs, TextWriter errors)
    {
        try
        {
            // The levels are the server's own, from its configuration.
            return await WebServiceHost.StartAsync(options, b =>
            {
                b.SetMinimumLevel(LogLevel.Trace);
                b.AddProvider(new ForwardingLoggerProvider(logs));
            });
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            errors.WriteLine($"Garenne.Server: the web service cannot start: {e.Message} Free the port or choose another address with --urls.");
            return null;
        }
    }
}
