using System.Net;
using Garenne.Net.Transport;

namespace Garenne.Net.Tests.Transport;

/// <summary>Two layers wired to each other by hand, as the transport drives them, with no socket between.</summary>
public class SecureDatagramLayerTests
{
    private static readonly IPEndPoint ServerAddress = new(IPAddress.Loopback, 5056);
    private static readonly IPEndPoint ClientAddress = new(IPAddress.Loopback, 40000);

    // Sends a transport packet through one layer and into the other; returns what the receiver's transport gets.
    private static byte[] Pass(SecureDatagramLayer from, IPEndPoint to, SecureDatagramLayer into, IPEndPoint source, byte[] packet, Action<byte[]>? onWire = null)
    {
        var buffer = new byte[1500];
        packet.CopyTo(buffer, 0);
        var offset = 0;
        var length = packet.Length;
        from.ProcessOutBoundPacket(ref to, ref buffer, ref offset, ref length);
        var wire = buffer.AsSpan(offset, length).ToArray();
        onWire?.Invoke(wire);
        buffer = new byte[1500];
        wire.CopyTo(buffer, 0);
        length = wire.Length;
        into.ProcessInboundPacket(ref source, ref buffer, ref length);
        return buffer.AsSpan(0, length).ToArray();
    }

    private static byte[] ConnectRequest()
    {
        var packet = new byte[18 + 16 + 4];
        packet[0] = 6;
        BitConverter.TryWriteBytes(packet.AsSpan(1), 13);
        packet[17] = 16;
        return packet;
    }

    public static TheoryData<bool, byte> Offers => new()
    {
        { true, 0xA5 },  // AES-256-GCM offered and taken
        { false, 0xA2 }, // ChaCha20-Poly1305 asked for
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Once_the_sessions_end_their_keys_are_gone_and_a_send_is_dropped_and_counted(bool offerAes, byte keyedKind)
    {
        if (offerAes && !DatagramSession.CanUseAes)
        {
            return;
        }
        var client = new SecureDatagramLayer(TransportRole.Client) { OfferAes = offerAes };
        var server = new SecureDatagramLayer(TransportRole.Server);
        Pass(client, ServerAddress, server, ClientAddress, ConnectRequest());
        byte[]? wire = null;
        Assert.NotEmpty(Pass(server, ClientAddress, client, ServerAddress, [7, 1, 2, 3, 4], w => wire = w));
        Assert.Equal(keyedKind, wire![0]);

        server.EndSessions();
        var data = "a call"u8.ToArray().Prepend((byte)1).ToArray();
        Assert.Empty(Pass(server, ClientAddress, client, ServerAddress, data, w => wire = w));
        Assert.Empty(wire!);
        // The session was forgotten with its keys: nothing is sealed for that address any more, and nothing opens.
        Assert.Equal(0, server.Counters.SealFailed);
        Assert.Empty(Pass(client, ServerAddress, server, ClientAddress, data));
        Assert.Equal(1, server.Counters.Unauthenticated);
    }

    [Theory]
    [MemberData(nameof(Offers))]
    public void Both_ends_agree_on_keys_and_every_packet_after_the_request_is_sealed(bool offerAes, byte keyedKind)
    {
        if (offerAes && !DatagramSession.CanUseAes)
        {
            return;
        }
        var client = new SecureDatagramLayer(TransportRole.Client) { OfferAes = offerAes };
        var server = new SecureDatagramLayer(TransportRole.Server);
        var request = ConnectRequest();
        Assert.Equal(request, Pass(client, ServerAddress, server, ClientAddress, request));

        var accept = new byte[] { 7, 1, 2, 3, 4 };
        byte[]? wire = null;
        Assert.Equal(accept, Pass(server, ClientAddress, client, ServerAddress, accept, w => wire = w));
        Assert.Equal(keyedKind, wire![0]);
        Assert.False(wire.AsSpan().IndexOf(accept.AsSpan(1)) >= 0, "the reply went in the clear");

        var data = "a call"u8.ToArray().Prepend((byte)1).ToArray();
        Assert.Equal(data, Pass(client, ServerAddress, server, ClientAddress, data, w => wire = w));
        Assert.Equal(0xA3, wire![0]);
        // Once the client has shown its key, the server stops sending its public key.
        Assert.Equal(data, Pass(server, ClientAddress, client, ServerAddress, data, w => wire = w));
        Assert.Equal(0xA3, wire![0]);

        // One flipped bit anywhere, header included, and the packet is dropped.
        var flips = new[] { 0, 3, 12, wire.Length - 1 };
        foreach (var at in flips)
        {
            var before = client.Counters.Unauthenticated + client.Counters.Malformed;
            Assert.Empty(Pass(server, ClientAddress, client, ServerAddress, data, w => Flip(w, at)));
            Assert.Equal(before + 1, client.Counters.Unauthenticated + client.Counters.Malformed);
        }
        Assert.Equal(0, server.Counters.Dropped);
        // The handshake's request is not sealed; the forged copies were sealed but never opened.
        Assert.Equal((2 + flips.Length, 1), (server.Counters.Sealed, server.Counters.Opened));
        Assert.Equal((1, 2), (client.Counters.Sealed, client.Counters.Opened));
        client.DetachLog();
        server.DetachLog();
    }

    private static void Flip(byte[] wire, int at) => wire[at] ^= 0x10;
}
