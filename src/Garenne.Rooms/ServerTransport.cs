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

    /// <summary>Starts listening under the datagram layer; throws when the address or port cannot be bound.</summary>
    /// <summary>
    /// What the server's socket may hold unread. The transport asks for 1 MiB, which a few tens of milliseconds
    /// without the receive thread (a busy machine) fill at a thousand players; what overflows is lost, and the
    /// resends add to the load. The system caps it (net.core.rmem_max).
    /// </summary>
    public const int ReceiveBufferBytes = 8 << 20;

    public static NetManager Start(INetEventListener listener, RoomServerOptions options, PacketLayerBase layer)
    {
        var address = IPAddress.Parse(options.BindAddress);
        var net = new ServerNetManager(listener, layer)
        {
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
        var v4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.Any;
        var v6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6Any;
        if (!net.Start(v4, v6, options.Port))
        {
            throw new InvalidOperationException($"room service: cannot listen on {options.BindAddress}:{options.Port}");
        }
        net.TuneSocket(ReceiveBufferBytes, StopWaitMs);
        return net;
    }

    /// <summary>
    /// How long a blocked receive waits before it looks whether the transport is stopping: stopping waits for it
    /// (the transport's own 500 ms made every stop half a second long with native sockets).
    /// </summary>
    public const int StopWaitMs = 50;

    private sealed class ServerNetManager(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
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
