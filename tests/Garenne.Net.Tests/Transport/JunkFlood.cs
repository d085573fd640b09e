using System.Net;
using System.Net.Sockets;

namespace Garenne.Net.Tests.Transport;

/// <summary>
/// Sends junk datagrams at a port from a few sockets on a thread of its own: random bytes, bytes that start
/// like the transport's own packet kinds, and connection requests with the right protocol number (bare, or
/// wrapped as a handshake with a random key) so that the junk from the same sockets afterwards meets the
/// transport's half-made peers of refused requests.
/// </summary>
internal sealed class JunkFlood : IDisposable
{
    private readonly Thread _thread;
    private volatile bool _stop;

    public JunkFlood(int port, int seed)
    {
        _thread = new Thread(() => Run(port, seed)) { IsBackground = true, Name = "junk-flood" };
        _thread.Start();
    }

    public long Sent { get; private set; }

    private void Run(int port, int seed)
    {
        var rng = new Random(seed);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var sockets = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)).ToList();
        var buffer = new byte[1432];
        try
        {
            while (!_stop)
            {
                var length = rng.Next(4) == 0 ? rng.Next(1, 1432) : rng.Next(1, 64);
                rng.NextBytes(buffer.AsSpan(0, length));
                switch (rng.Next(5))
                {
                    case 0:
                    case 1:
                        // A packet kind the transport knows, with a random connection number.
                        buffer[0] = (byte)(rng.Next(19) | (rng.Next(4) << 5) | (rng.Next(8) == 0 ? 0x80 : 0));
                        break;
                    case 2:
                        length = Math.Max(length, 1 + 32 + 18 + 28);
                        buffer[0] = 0xA1;
                        ConnectionRequest(buffer.AsSpan(33), rng);
                        break;
                    case 3:
                        length = Math.Max(length, 18 + 28);
                        ConnectionRequest(buffer, rng);
                        break;
                }
                sockets[rng.Next(sockets.Count)].SendTo(buffer.AsSpan(0, length), SocketFlags.None, target);
                Sent++;
                if (Sent % 64 == 0)
                {
                    Thread.Sleep(0);
                }
            }
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }

    // The transport's connection request header: kind, protocol 13, time, peer id, address size; then junk.
    private static void ConnectionRequest(Span<byte> packet, Random rng)
    {
        packet[0] = 6;
        BitConverter.TryWriteBytes(packet[1..], 13);
        packet[17] = (byte)(rng.Next(2) == 0 ? 16 : 28);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
    }
}
