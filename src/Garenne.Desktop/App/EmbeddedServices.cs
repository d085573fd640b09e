using System.Net;
using System.Net.Sockets;
using Garenne.Rooms;
using Garenne.Web;
using Microsoft.Extensions.Logging;

namespace Garenne.Desktop.App;

/// <summary>
/// The web service and the room service hosted inside the game on loopback, when no shared ones are set.
/// They start in the background so the window opens at once: their ports are chosen first, so the
/// game's addresses are known from the start, and the game's web requests to the embedded service
/// wait in <see cref="ResolveAsync"/> until it listens.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable, Garenne.Game.Friends.ILanRoomHost
{
    /// <summary>The host name the game uses for the embedded web service; it resolves once the service is up.</summary>
    public const string WebHostName = "localhost";

    // A port picked free can be taken by someone else before the service binds it: pick again.
    private const int BindAttempts = 3;

    private readonly DesktopOptions _options;
    private readonly ILoggerProvider _logs;
    private readonly TaskCompletionSource _webUp = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebServiceHost? _web;
    private RoomServer? _rooms;
    private bool _onNetwork;
    private bool _disposed;
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);
    private Task _started = Task.CompletedTask;
    private volatile string? _webAddress;
    private volatile Exception? _failure;

    private EmbeddedServices(DesktopOptions options, ILoggerProvider logs)
    {
        _options = options;
        _logs = logs;
    }

    /// <summary>Where the game reaches the embedded web service ("http://localhost:PORT"), null with a shared one.</summary>
    public string? WebAddress => _webAddress;

    public int? RoomPort { get; private set; }

    /// <summary>Set once a service failed to start; the run then ends.</summary>
    public Exception? Failure => _failure;

    /// <summary>Completes when every embedded service listens (faults if one could not start).</summary>
    public Task Started => _started;

    /// <summary>Chooses the ports and starts the services in the background.</summary>
    public static EmbeddedServices Begin(DesktopOptions options, ILoggerProvider logs)
    {
        var s = new EmbeddedServices(options, logs);
        if (options.Server == null) s._webAddress = $"http://{WebHostName}:{FreeTcpPort()}";
        else s._webUp.SetResult();
        if (options.Rooms == null) s.RoomPort = FreeUdpPort();
        s._started = Task.Run(s.StartAsync);
        return s;
    }

    private async Task StartAsync()
    {
        try
        {
            var rooms = _options.Rooms == null ? Task.Run(StartRooms) : Task.CompletedTask;
            if (_options.Server == null) await StartWebAsync();
            await rooms;
        }
        catch (Exception e)
        {
            _failure = e;
            _webUp.TrySetException(e);
            throw;
        }
    }

    private async Task StartWebAsync()
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = new Uri(_webAddress!).Port;
            var web = new WebServiceOptions
            {
                Urls = $"http://127.0.0.1:{port}",
                DataDirectory = Path.Combine(_options.DataDirectory, "server"),
                // No operator here: without it a player of this game never sees a competition.
                RollingCompetition = true,
            };
            try
            {
                _web = await WebServiceHost.StartAsync(web, _logs);
                _webUp.TrySetResult();
                return;
            }
            catch (IOException e) when (attempt < BindAttempts && e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                _webAddress = $"http://{WebHostName}:{FreeTcpPort()}";
            }
        }
    }

    private void StartRooms()
    {
        for (var attempt = 1; ; attempt++)
        {
            var rooms = new RoomServer(new RoomServerOptions
            {
                Port = RoomPort!.Value, BindAddress = "127.0.0.1",
                // Only this machine reaches it, with the player's window and its bots (--bots, up to 40): one address.
                LoopbackExemptFromAddressLimit = true,
            }, _logs.CreateLogger("Garenne.Rooms"));
            try
            {
                rooms.Start();
                _rooms = rooms;
                return;
            }
            catch (InvalidOperationException) when (attempt < BindAttempts)
            {
                rooms.Dispose();
                RoomPort = FreeUdpPort();
            }
        }
    }

    /// <summary>
    /// Hosting for the local network: the loopback room service gives way to one on the address and port,
    /// with the same limits. A port already taken leaves the loopback one as it was.
    /// </summary>
    public bool Open(string address, int port, out string? problem)
    {
        problem = null;
        if (!_started.IsCompletedSuccessfully)
        {
            problem = "les services du jeu démarrent encore.";
            return false;
        }
        if (_onNetwork) return true;
        // A port that is taken is found before the loopback service stops, and without the transport's own bind error.
        if (!IPAddress.TryParse(address, out var ip) || !PortFree(ip, port))
        {
            problem = $"impossible d'écouter sur {address}:{port}.";
            return false;
        }
        _rooms?.Dispose();
        _rooms = null;
        var rooms = new RoomServer(new RoomServerOptions
        {
            Port = port, BindAddress = address,
            // The host's own window and its bots still share loopback.
            LoopbackExemptFromAddressLimit = true,
        }, _logs.CreateLogger("Garenne.Rooms"));
        try
        {
            rooms.Start();
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException or ArgumentException or FormatException)
        {
            rooms.Dispose();
            problem = $"impossible d'écouter sur {address}:{port}.";
            if (_options.Rooms == null) StartRooms();
            return false;
        }
        _rooms = rooms;
        _onNetwork = true;
        return true;
    }

    /// <summary>Back on loopback (a new free port if the old one went meanwhile); null with a shared room service.</summary>
    public int? Close()
    {
        if (!_onNetwork) return RoomPort;
        _onNetwork = false;
        _rooms?.Dispose();
        _rooms = null;
        // On the way out nothing is started again.
        if (_options.Rooms != null || _disposed) return null;
        StartRooms();
        return RoomPort;
    }

    /// <summary>
    /// The game's host name resolver: the embedded service's name answers loopback once it listens;
    /// other names go to the system resolver.
    /// </summary>
    public async Task<IPAddress[]> ResolveAsync(string host, CancellationToken ct)
    {
        if (_webAddress != null && string.Equals(host, WebHostName, StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                await _webUp.Task.WaitAsync(ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                throw new SocketException((int)SocketError.ConnectionRefused);
            }
            return [IPAddress.Loopback];
        }
        return await Dns.GetHostAddressesAsync(host, ct).ConfigureAwait(false);
    }

    private static bool PortFree(IPAddress address, int port)
    {
        try
        {
            using var s = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreeTcpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // A start still under way finishes first, so nothing is left listening.
        try { await _started.ConfigureAwait(false); }
        catch (Exception) when (_failure != null) { }
        _disposed = true;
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
