using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Garenne.Net.Tests.Transport;

/// <summary>
/// Sends UDP datagrams on loopback with a source port of our choosing, as an attacker who forges a victim's
/// address does: a raw socket on which we write the UDP header ourselves. Needs the right to open raw
/// sockets (root, as the tests run here and in CI).
/// </summary>
internal sealed class SpoofedUdp : IDisposable
{
    private readonly Socket _raw = new(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);

    public void Send(int fromPort, int toPort, ReadOnlySpan<byte> payload)
    {
        var datagram = new byte[8 + payload.Length];
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(0), (ushort)fromPort);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(2), (ushort)toPort);
        BinaryPrimitives.WriteUInt16BigEndian(datagram.AsSpan(4), (ushort)datagram.Length);
        // A zero checksum means "none" on IPv4.
        payload.CopyTo(datagram.AsSpan(8));
        _raw.SendTo(datagram, new IPEndPoint(IPAddress.Loopback, 0));
    }

    public void Dispose() => _raw.Dispose();
}
