using Garenne.Rooms;
using Garenne.Web;
using Garenne.Web.Storage;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;

/// <summary>The start of each service, with the one line that tells why it could not start.</summary>
internal static class ServiceStart
{
    private static string OneLine(string message)
    {
        var line = message.ReplaceLineEndings(" ").Trim();
        return line.EndsWith('.') ? line : line + ".";
    }

    public const string RoomsCheck = "rooms";

    public static HealthCheckResult RoomsListening(RoomServer rooms) =>
        rooms.IsRunning ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the room transport is not listening");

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
    /// <remarks>Its /health/ready checks the store and, with <paramref name="rooms"/>, that the room transport listens; it serves /metrics.</remarks>
    public static async Task<WebServiceHost?> StartWebAsync(WebServiceOptions options, ILoggerFactory logs, TextWriter errors, RoomServer? rooms = null)
    {
        try
        {
            // The levels are the server's own, from its configuration.
            return await WebServiceHost.StartAsync(options, b =>
            {
                b.SetMinimumLevel(LogLevel.Trace);
                b.AddProvider(new ForwardingLoggerProvider(logs));
            }, default, (services, health) =>
            {
                if (rooms != null)
                    health.AddCheck(RoomsCheck, () => RoomsListening(rooms));
                ServerMetrics.AddExporter(services);
            }, ServerMetrics.Map);
        }
        catch (IOException e) when (e.InnerException is AddressInUseException)
        {
            errors.WriteLine($"Garenne.Server: the web service cannot start: {e.Message} Free the port or choose another address with --urls.");
            return null;
        }
        catch (SchemaTooNewException e)
        {
            errors.WriteLine($"Garenne.Server: the web service cannot start: {e.Message}.");
            return null;
        }
        catch (System.Data.Common.DbException e)
        {
            errors.WriteLine(string.IsNullOrWhiteSpace(options.PostgresConnectionString)
                ? $"Garenne.Server: the web service cannot start: the database {AdminAudit.Data(options)} cannot be opened: {OneLine(e.Message)} Check --data."
                : $"Garenne.Server: the web service cannot start: PostgreSQL at {AdminAudit.Data(options)} does not answer: {OneLine(e.Message)} Check --postgres.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Garenne.Server: the web service cannot start: the data folder {Path.GetFullPath(options.DataDirectory)} cannot be used: {OneLine(e.Message)} Check --data.");
            return null;
        }
    }
}
