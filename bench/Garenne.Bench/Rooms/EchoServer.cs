/*
 * Starts a loopback LiteNetLib echo on a port the system picks and returns the running manager,
 * which the caller reads the port from and stops.
 */
using System.Net;
using LiteNetLib;

namespace Garenne.Bench.Rooms;

/// <summary>The yardstick: LiteNetLib sending every datagram straight back, with no protocol at all.</summary>
internal static class EchoServer
{
    public static NetManager Start()
    {
        var listener = new EventBasedNetListener();
        NetManager? net = null;
        listener.ConnectionRequestEvent += r => r.Accept();
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            peer.Send(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes), channel, method);
            // Asks for the reply to go out now instead of at the next 5 ms update.
            net!.TriggerUpdate();
        };
        net = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, ChannelsCount = 2, UpdateTime = 5 };
        net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        return net;
    }
}
