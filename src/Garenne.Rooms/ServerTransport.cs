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

    /// <summary>Starts listening under the datagram layer; throws when the address or port cannot be bound.</summary>
    public static NetManager Start(INetEventListener listener, RoomServerOptions options, PacketLayerBase layer)
    {
        var address = IPAddress.Parse(options.BindAddress);
        var net = new NetManager(listener, layer)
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
        return net;
    }
}
