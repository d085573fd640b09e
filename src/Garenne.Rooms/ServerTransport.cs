using System.Net;
using System.Net.Sockets;
using Garenne.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Garenne.Rooms;

/// <summary>The one place where the server's transport is built and started.</summary>
internal static class ServerTransport
{
    /// <summary>
    /// How long sends may wait to leave together while traffic keeps coming; the first after a quiet spell leaves at once.
    /// </summary>
    public const int FlushIntervalMs = 1;

    /// <summary>Connections up to which every send is flushed at once: the update pass then walks so few peers it costs nothing.</summary>
    public const int FlushEveryRequestUpTo = 64;

    /// <summary>
    /// What the server's socket may hold unread. The transport asks for 1 MiB, which a few tens of milliseconds
    /// without the receive thread (a busy machine) fill at a thousand players; what overflows is lost, and the
    /// resends add to the load. The system caps it (net.core.rmem_max).
    /// </summary>
    public const int ReceiveBufferBytes = 8 << 20;

    /// <summary>
    /// Starts one transport per layer, all on one UDP port: the kernel (SO_REUSEPORT) hashes each client's
    /// address to one of the sockets, so a client always reaches the same transport, and each transport
    /// receives, opens, seals and sends on threads of its own. One layer is a single transport.
    /// Throws when the address or port cannot be bound, or when the port is already taken.
    /// </summary>
    public static NetManager[] StartShared<TLayer>(IReadOnlyList<TLayer> layers, Func<TLayer, INetEventListener> listenerFor,
        RoomServerOptions options)
        where TLayer : PacketLayerBase
    {
        if (layers.Count == 1)
        {
            return [Start(listenerFor(layers[0]), options, layers[0], options.Port, sharePort: false)];
        }
        // Sockets that share a port let in any later socket that asks to share it too: the port is taken
        // alone first, so that the service never joins a port another process holds.
        var port = FreePort(options);
        var started = new List<NetManager>(layers.Count);
        try
        {
            foreach (var layer in layers)
            {
                started.Add(Start(listenerFor(layer), options, layer, port, sharePort: true));
            }
        }
        catch
        {
            started.ForEach(n => n.Stop());
            throw;
        }
        return started.ToArray();
    }

    /// <summary>
    /// One transport with the same settings and no datagram layer: nothing sealed, nothing authenticated.
    /// Only for a bench's floor of what the transport library costs by itself, never for players.
    /// </summary>
    public static NetManager StartWithoutLayer(INetEventListener listener, RoomServerOptions options) =>
        Start(listener, options, null, options.Port, sharePort: false);

    private static int FreePort(RoomServerOptions options)
    {
        var address = IPAddress.Parse(options.BindAddress);
        using var probe = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, options.Port));
        }
        catch (SocketException)
        {
            throw new InvalidOperationException($"room service: cannot listen on {options.BindAddress}:{options.Port}");
        }
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static NetManager Start(INetEventListener listener, RoomServerOptions options, PacketLayerBase? layer, int port,
        bool sharePort)
    {
        var address = IPAddress.Parse(options.BindAddress);
        var net = new ServerNetManager(listener, layer)
        {
            // On Linux .NET's ReuseAddress sets SO_REUSEPORT as well.
            ReuseAddress = sharePort,
            ChannelsCount = NetProtocol.ChannelCount,
            // Events arrive on the receive thread; the server takes its own lock.
            UnsyncedEvents = true,
            AutoRecycle = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            UpdateTime = 5,
            // Straight to the socket calls: the managed path costs an address copy per datagram sent and a
            // readiness check per datagram received, which under load is more than the sealing.
            UseNativeSockets = true,
            IPv6Enabled = address.AddressFamily == AddressFamily.InterNetworkV6,
        };
        var v6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6Any;
        if (!net.Start(IPv4BindFor(address), v6, port))
        {
            throw new InvalidOperationException($"room service: cannot listen on {options.BindAddress}:{options.Port}");
        }
        net.TuneSocket(ReceiveBufferBytes, StopWaitMs);
        return net;
    }

    /// <summary>
    /// Where the transport's IPv4 socket listens, which it always opens: the address itself, or for an IPv6
    /// address every interface only when that is "::" and loopback otherwise, so that a service told to
    /// listen on "::1" or one IPv6 address is not reachable on every IPv4 interface as well.
    /// </summary>
    internal static IPAddress IPv4BindFor(IPAddress address) =>
        address.AddressFamily == AddressFamily.InterNetwork ? address
        : address.Equals(IPAddress.IPv6Any) ? IPAddress.Any
        : IPAddress.Loopback;

    /// <summary>
    /// How long a blocked receive waits before it looks whether the transport is stopping: stopping waits for it
    /// (the transport's own 500 ms made every stop half a second long with native sockets).
    /// </summary>
    public const int StopWaitMs = 50;

    private sealed class ServerNetManager(INetEventListener listener, PacketLayerBase? layer) : NetManager(listener, layer)
    {
        public void TuneSocket(int receiveBufferBytes, int receiveTimeoutMs)
        {
            if (_udpSocketv4 is not { } socket)
            {
                return;
            }
            if (socket.ReceiveBufferSize < receiveBufferBytes)
            {
                socket.ReceiveBufferSize = receiveBufferBytes;
            }
            socket.ReceiveTimeout = receiveTimeoutMs;
        }
    }
}
