using System.Net;
using LiteNetLib.Layers;

namespace Garenne.Net.Discovery;

/// <summary>
/// Under a discovery socket: lets through only the transport's unconnected and broadcast packets that carry a
/// discovery message, so junk from the network is dropped and counted here, never parsed (and logged) by the
/// transport itself.
/// </summary>
internal sealed class DiscoveryLayer : PacketLayerBase
{
    // The transport's packet kinds (low five bits of the first byte).
    private const int UnconnectedKind = 9;
    private const int BroadcastKind = 12;
    private const int Header = 1;

    private long _dropped;

    public DiscoveryLayer() : base(0) { }

    public long Dropped => Interlocked.Read(ref _dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        var kind = length > 0 ? data[0] & 0x1F : -1;
        if (length < Header + DiscoveryMessage.MagicLength || (kind != UnconnectedKind && kind != BroadcastKind)
            || !DiscoveryMessage.HasMagic(data.AsSpan(Header, length - Header)))
        {
            Interlocked.Increment(ref _dropped);
            length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}
