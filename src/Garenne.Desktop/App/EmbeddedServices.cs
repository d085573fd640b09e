using Garenne.Rooms;
using Garenne.Web;
using Microsoft.Extensions.Logging;

namespace Garenne.Desktop.App;

/// <summary>The web service and the room service hosted inside the game on loopback, when no shared ones are set.</summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private WebServiceHost? _web;
    private RoomServer? _rooms;
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    public Uri? WebAddress => _web?.BaseAddress;
    public int? RoomPort => _rooms?.Port;

    public static async Task<EmbeddedServices> StartAsync(DesktopOptions options, ILoggerProvider logs)
    {
        var s = new EmbeddedServices();
        try
        {
            if (options.Server == null)
            {
                var web = new WebServiceOptions
                {
                    Urls = "http://127.0.0.1:0",
                    DataDirectory = Path.Combine(options.DataDirectory, "server"),
                };
                s._web = await WebServiceHost.StartAsync(web, logs);
            }
            if (options.Rooms == null)
            {
                s._rooms = new RoomServer(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1" }, logs.CreateLogger("Garenne.Rooms"));
                s._rooms.Start();
            }
            return s;
        }
        catch
        {
            await s.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _rooms?.Dispose();
        _rooms = null;
        if (_web != null)
        {
            // The game has stopped; a request still under way may not hold its exit for long.
            using var grace = new CancellationTokenSource(StopGrace);
            await _web.StopAsync(grace.Token);
        }
        _web = null;
    }
}
