using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Garenne.Net.Tests.Transport;

/// <summary>
/// An attacker on the same host: sends UDP datagrams on loopback with a source port of its choosing (a raw
/// socket on which it writes the UDP header itself), and can copy the datagrams another program sends.
/// Needs the right to open raw sockets (root, as the tests run here and in CI).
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

    /// <summary>Copies the payloads of the datagrams from one port to another until disposed.</summary>
    public static Capture Listen(int fromPort, int toPort) => new(fromPort, toPort);

    public void Dispose() => _raw.Dispose();

    internal sealed class Capture : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Raw, ProtocolType.Udp);
        private readonly List<byte[]> _payloads = new();
        private readonly Thread _thread;
        private volatile bool _stop;

        public Capture(int fromPort, int toPort)
        {
            _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _socket.ReceiveTimeout = 50;
            _thread = new Thread(() => Run(fromPort, toPort)) { IsBackground = true, Name = "udp-capture" };
            _thread.Start();
        }

        public IReadOnlyList<byte[]> Payloads
        {
            get
            {
                lock (_payloads)
                {
                    return _payloads.ToList();
                }
            }
        }

        private void Run(int fromPort, int toPort)
        {
            var buffer = new byte[65536];
            while (!_stop)
            {
                int n;
                try
                {
                    n = _socket.Receive(buffer);
                }
                catch (SocketException)
                {
                    continue;
                }
                // IPv4 header, then the UDP header.
                var ip = (buffer[0] & 0x0F) * 4;
                if (n < ip + 8
                    || BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(ip)) != fromPort
                    || BinaryPrimitives.ReadUInt16BigEndian(buffer.AsSpan(ip + 2)) != toPort)
                {
                    continue;
                }
                lock (_payloads)
                {
                    _payloads.Add(buffer.AsSpan(ip + 8, n - ip - 8).ToArray());
                }
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
            _socket.Dispose();
        }
    }
}
