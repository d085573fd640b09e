/*
 * Runs one process as both a cluster member and a room server. Startup has a fixed order: the silo
 * first, because room placement works through its grain factory, then the room server, whose port
 * may be needed for the player address, then a first load report. The LocalRooms object is
 * registered with the silo while still empty and filled once the rooms run, which is how
 * NodeRoomsGrain gets to answer for this node. Shutdown goes the other way: reporter, rooms, silo.
 */
using System.Net;
using Garenne.Rooms;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime;

namespace Garenne.Cluster;

/// <summary>
/// One room node: an Orleans silo holding the room directory, and the room service whose joins it places.
/// Players may reach any node; a join for a room that lives elsewhere is sent on there.
/// </summary>
public sealed class RoomNode : IAsyncDisposable
{
    private readonly IHost _silo;
    private readonly RoomServer _rooms;
    private readonly LoadReporter _reporter;

    /// <summary>
    /// Takes ownership of parts that StartAsync has already started; DisposeAsync stops them.
    /// </summary>
    private RoomNode(IHost silo, RoomServer rooms, LoadReporter reporter, string address)
    {
        _silo = silo;
        _rooms = rooms;
        _reporter = reporter;
        RoomAddress = address;
    }

    /// <summary>The address players are sent to for this node's rooms.</summary>
    public string RoomAddress { get; }

    public RoomServer Rooms => _rooms;

    /// <summary>True while the cluster's membership lists this node's silo as active.</summary>
    public bool SiloActive
    {
        get
        {
            // The answer is this silo's own current view of membership, so it can lag behind what
            // other nodes see.
            var self = _silo.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
            return _silo.Services.GetRequiredService<IClusterMembershipService>().CurrentSnapshot.GetSiloStatus(self) == SiloStatus.Active;
        }
    }

    /// <summary>Starts the silo (it joins the cluster), then the room service.</summary>
    public static async Task<RoomNode> StartAsync(RoomNodeOptions options, RoomServerOptions roomOptions, ILoggerFactory logs,
        CancellationToken cancellation = default)
    {
        if (!options.IsClustered)
        {
            throw new ArgumentException("a room node needs cluster membership", nameof(options));
        }
        if (string.IsNullOrEmpty(options.AdvertisedRoomAddress) && IPAddress.TryParse(roomOptions.BindAddress, out var bind)
            && (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any)))
        {
            // Players sent to 0.0.0.0 would reach nothing.
            throw new ArgumentException("a node listening on every interface needs --cluster-advertise HOST:PORT, the address players reach it at");
        }
        // Done before the silo starts, since the silo reads its membership from the database while
        // joining; localhost clustering uses no database.
        if (!options.IsLocalhost)
        {
            await MembershipSchema.EnsureAsync(options.Membership!, cancellation);
        }
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        // The levels are those of the server's own logging (Orleans tells of every activation at information level).
        builder.Logging.SetMinimumLevel(LogLevel.Trace);
        var summary = new LogSummary();
        builder.Logging.AddProvider(new SharedLoggerProvider(logs, summary));
        // The same instance goes to the silo's services and is filled below; until then
        // NodeRoomsGrain answers with a null node, which a directory skips.
        var localRooms = new LocalRooms();
        builder.UseOrleans(silo => ConfigureSilo(silo, options, localRooms));
        var host = builder.Build();
        await host.StartAsync(cancellation);

        var grains = host.Services.GetRequiredService<IGrainFactory>();
        var placement = new ClusterRoomPlacement(grains);
        var rooms = new RoomServer(roomOptions, logs.CreateLogger("Garenne.Rooms"), placement);
        try
        {
            rooms.Start();
        }
        catch
        {
            // The silo has already joined by now, so a room server that fails to start must take
            // it down too. The stop ignores the caller's token, so a cancelled start still leaves
            // the cluster in order.
            rooms.Dispose();
            await host.StopAsync(CancellationToken.None);
            host.Dispose();
            throw;
        }
        var address = string.IsNullOrEmpty(options.AdvertisedRoomAddress) ? $"{roomOptions.BindAddress}:{rooms.Port}" : options.AdvertisedRoomAddress;
        var silo = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        var self = new RoomNodeInfo(silo, address);
        placement.Self = self;
        localRooms.Server = rooms;
        localRooms.Self = self;
        var reporter = new LoadReporter(rooms, self, grains, options.ReportInterval, logs.CreateLogger("Garenne.Cluster"));
        // Awaited before the periodic reports begin, so the first report has been attempted by the
        // time the caller gets the node.
        await reporter.ReportOnceAsync();
        reporter.Start();
        logs.CreateLogger("Garenne.Cluster").LogInformation("room node {Address} joined cluster {Cluster} as silo {Silo}",
            address, options.ClusterId, silo);
        return new RoomNode(host, rooms, reporter, address);
    }

    private static void ConfigureSilo(ISiloBuilder silo, RoomNodeOptions options, LocalRooms localRooms)
    {
        silo.Services.AddSingleton(localRooms);
        WatchdogFirstMeasure.AddTo(silo.Services);
        // NodeRoomsGrain's placement attribute only names a strategy; this pairs it with the
        // director that turns the grain's key into a silo.
        silo.AddPlacementDirector<OwnNodePlacement, OwnNodePlacementDirector>();
        const string serviceId = "garenne-rooms";
        if (options.IsLocalhost)
        {
            // Without a primary port the node is its own primary. A second node on silo port 11112
            // joins a first on 11111 by setting PrimarySiloPort to 11111.
            var primary = new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort ?? options.SiloPort);
            silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort, primary, serviceId, options.ClusterId);
        }
        else
        {
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = options.Membership;
            });
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = serviceId;
            });
            // Must be a literal IP address, as a host name throws here. A loopback address is
            // listened on alone; any other is advertised to the cluster while the silo listens on
            // all interfaces.
            var host = IPAddress.Parse(options.SiloHost);
            silo.ConfigureEndpoints(host, options.SiloPort, options.GatewayPort, listenOnAnyHostAddress: !IPAddress.IsLoopback(host));
        }
        // Unset options keep Orleans' defaults. Together these govern how soon a silent node is
        // declared dead, and the directory forgets a node's instances only then.
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            if (options.ProbeTimeout is { } probe)
            {
                o.ProbeTimeout = probe;
            }
            if (options.MissedProbesLimit is { } missed)
            {
                o.NumMissedProbesLimit = missed;
            }
        });
    }

    public async ValueTask DisposeAsync()
    {
        // The reporter reads the rooms and calls grains, so it stops while both still exist. The
        // silo gets ten seconds to leave gracefully and is disposed even if stopping throws.
        await _reporter.DisposeAsync();
        _rooms.Dispose();
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await _silo.StopAsync(grace.Token);
        }
        finally
        {
            _silo.Dispose();
        }
    }

    /// <summary>The server's own logging, less the silo's advice to turn server GC on.</summary>
    private sealed class SharedLoggerProvider(ILoggerFactory logs, LogSummary summary) : ILoggerProvider
    {
        private const string SiloCategory = "Orleans.Runtime.Silo";

        // The server runs with server GC; one run with workstation GC (DOTNET_gcServer=0, several nodes on one machine) chose it.
        private const int ServerGcAdviceEvent = 100405;

        public ILogger CreateLogger(string categoryName)
        {
            // The advice filter wraps the summary, not the reverse, so a dropped event is never
            // counted or repeated in a minute's line.
            var log = summary.Wrap(categoryName, logs.CreateLogger(categoryName));
            return categoryName == SiloCategory ? new WithoutGcAdvice(log) : log;
        }

        /// <summary>
        /// Writes out the lines still held back. The logger factory belongs to the caller and stays
        /// open.
        /// </summary>
        public void Dispose() => summary.Dispose();

        private sealed class WithoutGcAdvice(ILogger inner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

            public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (eventId.Id != ServerGcAdviceEvent)
                {
                    inner.Log(logLevel, eventId, state, exception, formatter);
                }
            }
        }
    }
}
