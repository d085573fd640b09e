using System.Net;
using System.Net.Sockets;
using Garenne.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Layers;
using LiteNetLib.Utils;

namespace Garenne.Net;

/// <summary>The one place where a client's transport is built and started.</summary>
internal static class ClientTransport
{
    /// <summary>
    /// A started transport on a free local port for one connection to <paramref name="host"/>, or null when no
    /// UDP socket can be opened. An IPv4 address needs no IPv6 socket: each socket is one more to ask for data
    /// on every receive, which bots in hundreds pay on every pump. A null layer sends in the clear (a bench's floor only).
    /// </summary>
    public static NetManager? Start(INetEventListener listener, RoomClientSettings settings, PacketLayerBase? layer, string host)
    {
        var net = new NetManager(listener, layer)
        {
            ChannelsCount = NetProtocol.ChannelCount,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            AutoRecycle = true,
            DisconnectOnUnreachable = true,
            UpdateTime = 5,
            IPv6Enabled = !(IPAddress.TryParse(host, out var address) && address.AddressFamily == AddressFamily.InterNetwork),
        };
        var local = settings.LocalAddress is { } bind ? IPAddress.Parse(bind) : IPAddress.Any;
        var started = settings.ManualTransport
            ? net.StartInManualMode(local, IPAddress.IPv6Any, 0)
            : net.Start(local, IPAddress.IPv6Any, 0);
        if (!started)
        {
            net.Stop();
            return null;
        }
        return net;
    }

    /// <summary>Asks the server for a connection, presenting the app key and version.</summary>
    public static NetPeer? Connect(NetManager net, RoomClientSettings settings)
    {
        var request = new NetDataWriter();
        request.Put(ConnectRequest.Encode(settings.AppKey, settings.AppVersion));
        return net.Connect(settings.Host, settings.Port, request);
    }
}
