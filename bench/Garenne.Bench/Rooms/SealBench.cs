/*
 * Times the sealing and opening of datagrams in memory, once per cipher. The private Run pairs a
 * client layer with a server layer, passes three packets between them to set up a session, then,
 * for four packet sizes, seals at the server and opens at the client. One buffer carries each
 * packet, so a packet must be opened before the next is copied in. The three first packets must
 * come before the timed ones and in their order, and Send checks each by its length coming back
 * unchanged.
 */
using System.Diagnostics;
using System.Net;
using Garenne.Net.Transport;

namespace Garenne.Bench.Rooms;

/// <summary>
/// rooms seal: what the datagram layer itself costs, without sockets: one client and one server layer agree
/// on a session, then packets of a few sizes are sealed by one and opened by the other, on one thread.
/// </summary>
internal static class SealBench
{
    public static void Run(int count)
    {
        // Where the session type says it cannot use AES, only the ChaCha20-Poly1305 results are
        // printed.
        if (DatagramSession.CanUseAes)
        {
            Run(count, aes: true);
        }
        Run(count, aes: false);
    }

    private static void Run(int count, bool aes)
    {
        Console.WriteLine(aes ? "seal: AES-256-GCM" : "seal: ChaCha20-Poly1305");
        // The client's offer is the only setting that differs between the two runs; the server is
        // built the same way both times.
        var client = new SecureDatagramLayer(TransportRole.Client) { OfferAes = aes };
        var server = new SecureDatagramLayer(TransportRole.Server);
        var serverAddress = new IPEndPoint(IPAddress.Loopback, 5056);
        var clientAddress = new IPEndPoint(IPAddress.Loopback, 40000);
        // The largest packet below is 1200 bytes, which leaves 296 of these 1496 for what sealing
        // adds.
        var buffer = new byte[1432 + 64];

        // The handshake, as the transport would drive it: a connection request out, one reply back, one packet on.
        var handshake = Stopwatch.StartNew();
        Send(client, serverAddress, server, clientAddress, buffer, MakeConnectRequest());
        Send(server, clientAddress, client, serverAddress, buffer, new byte[] { 7, 1, 2, 3 });
        Send(client, serverAddress, server, clientAddress, buffer, new byte[] { 4, 0 });
        Console.WriteLine($"  handshake (both sides, X25519 and key derivation) {handshake.Elapsed.TotalMilliseconds:F2} ms");

        foreach (var size in new[] { 16, 100, 500, 1200 })
        {
            var packet = new byte[size];
            packet[0] = 1;
            // These packets go through untimed, so that JIT compilation and cold caches weigh less
            // on the figures.
            for (var i = 0; i < 1000; i++)
            {
                Send(server, clientAddress, client, serverAddress, buffer, packet);
            }
            long sealTicks = 0, openTicks = 0;
            for (var i = 0; i < count; i++)
            {
                // The last pass sealed and opened in this buffer, so the plain packet is copied in
                // again, before t0 to keep the copy out of the timing. Length, offset and the
                // endpoints are set afresh too, since the layers take them by reference.
                Buffer.BlockCopy(packet, 0, buffer, 0, size);
                var length = size;
                var offset = 0;
                var to = (IPEndPoint)clientAddress;
                var t0 = Stopwatch.GetTimestamp();
                server.ProcessOutBoundPacket(ref to, ref buffer, ref offset, ref length);
                var t1 = Stopwatch.GetTimestamp();
                var from = serverAddress;
                client.ProcessInboundPacket(ref from, ref buffer, ref length);
                var t2 = Stopwatch.GetTimestamp();
                if (length != size)
                {
                    throw new InvalidOperationException("a sealed packet did not open");
                }
                sealTicks += t1 - t0;
                openTicks += t2 - t1;
            }
            // Converts summed ticks to nanoseconds a packet: at 10,000,000 ticks a second,
            // 5,000,000 ticks over 1,000,000 packets are 0.5 s, or 500 ns each.
            double Ns(long ticks) => ticks * 1e9 / Stopwatch.Frequency / count;
            Console.WriteLine($"  {size,5} bytes: seal {Ns(sealTicks),6:F0} ns, open {Ns(openTicks),6:F0} ns per packet ({count} packets)");
        }
        client.DetachLog();
        server.DetachLog();
    }

    private static void Send(SecureDatagramLayer from, IPEndPoint to, SecureDatagramLayer into, IPEndPoint source, byte[] buffer, byte[] packet)
    {
        Buffer.BlockCopy(packet, 0, buffer, 0, packet.Length);
        var offset = 0;
        var length = packet.Length;
        from.ProcessOutBoundPacket(ref to, ref buffer, ref offset, ref length);
        into.ProcessInboundPacket(ref source, ref buffer, ref length);
        if (length != packet.Length)
        {
            throw new InvalidOperationException("the handshake failed");
        }
    }

    // The transport's connection request: kind, protocol, time, peer id, address length and address, then data.
    private static byte[] MakeConnectRequest()
    {
        // The header's 18 bytes are 1 + 4 + 8 + 4 + 1, so time starts at 5, the peer id at 13 and
        // the address length is at 17; with 16 of address and 8 of data the packet has 42. Peer
        // id, address and data stay zero.
        var packet = new byte[18 + 16 + 8];
        packet[0] = 6;
        BitConverter.TryWriteBytes(packet.AsSpan(1), 13);
        BitConverter.TryWriteBytes(packet.AsSpan(5), DateTime.UtcNow.Ticks);
        packet[17] = 16;
        return packet;
    }
}
