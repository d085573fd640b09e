using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Garenne.Net;
using Garenne.Rooms;

namespace Garenne.Net.Tests.Transport;

/// <summary>Handshakes that are never confirmed, from one host, hold only that host's share of the server's pending handshakes.</summary>
public class HandshakeFloodTests
{
    // A client's hello: the kind, an X25519 public key, then a connection request the server never hears confirmed.
    private static byte[] Hello() => [0xA1, .. RandomNumberGenerator.GetBytes(32), 6, .. RandomNumberGenerator.GetBytes(40)];

    [Fact]
    public void A_host_flooding_unconfirmed_handshakes_fills_only_its_own_share_and_a_player_connects()
    {
        using var f = new RoomFixture(new RoomServerOptions { PendingHandshakeLife = TimeSpan.FromSeconds(30) });
        const int flood = 2000;
        var server = new IPEndPoint(IPAddress.Loopback, f.Server.Port);
        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < flood; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                sockets.Add(s);
                s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
                s.SendTo(Hello(), server);
            }
            f.PumpUntil(() => f.Server.Counters.Transport.HandshakesRefused + f.Server.Counters.Transport.SessionsOpened >= flood,
                what: "the flood to be read");
            // Sixteen kept, every other refused; the global limit (1,024) is far off.
            Assert.Equal((16L, flood - 16L), (f.Server.Counters.Transport.SessionsOpened, f.Server.Counters.Transport.HandshakesRefused));

            var player = f.Join("lapin");
            Assert.True(player.InRoom);
            Assert.Equal(flood - 16L, f.Server.Counters.Transport.HandshakesRefused);
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }
}
