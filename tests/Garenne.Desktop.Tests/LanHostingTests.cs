/*
 * Drives EmbeddedServices through its hosting cycle with real UDP sockets: started on loopback,
 * refused a taken port, opened on another address, closed, opened again and disposed while open.
 * After the start and after each move up to the first Close, Connects joins as a real client, so
 * what is checked is that the room service answers, not only what Open and Close return. The calls
 * depend on order, since each step starts from the address the one before left. The log watch is
 * verified last, over the whole run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Garenne.Desktop.App;
using Garenne.Engine.Logging;
using Garenne.Net;
using Garenne.Testing;

namespace Garenne.Desktop.Tests;

/// <summary>The embedded room service moved onto another address for hosting, and back.</summary>
public sealed class LanHostingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-lanhost-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The socket closes on return, so the
    /// number is free for the service to bind but is not reserved.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Pumps a real client until it settles: nothing advances unless Service is called, hence the
    /// loop. A refusal (Disconnected) and ten seconds without an answer both give false.
    /// </summary>
    private static bool Connects(int port, string host = "127.0.0.1")
    {
        using var client = new RoomClient(new RoomClientSettings { Host = host, Port = port, DisconnectTimeoutMs = 1500 }) { NickName = "Essai" };
        client.Connect();
        var clock = Stopwatch.StartNew();
        while (client.State is not (ClientState.ConnectedToMaster or ClientState.Disconnected) && clock.Elapsed.TotalSeconds < 10)
        {
            client.Service();
            Thread.Sleep(2);
        }
        return client.State == ClientState.ConnectedToMaster;
    }

    [Fact]
    public async Task Hosting_moves_the_room_service_to_the_address_asked_a_taken_port_leaves_it_on_loopback_and_closing_brings_it_back()
    {
        using var logs = new PlainLineLoggerProvider(null, console: false);
        var watch = new LogWatch(logs);
        var services = EmbeddedServices.Begin(new DesktopOptions { DataDirectory = _dir }, logs);
        try
        {
            // RoomPort is read only once the start has completed; it is nullable, and the test
            // needs its value.
            await services.Started;
            var loopback = services.RoomPort!.Value;
            Assert.True(Connects(loopback));

            // This socket holds its port until the block ends, so the Open inside must fail to
            // bind.
            using (var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            {
                var port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
                Assert.False(services.Open("127.0.0.1", port, out var problem));
                Assert.Contains($"127.0.0.1:{port}", problem);
            }
            Assert.True(Connects(loopback), "the loopback service still serves after a failed move");

            // Another loopback address stands for the local network's.
            var lan = FreeUdpPort();
            Assert.True(services.Open("127.0.0.2", lan, out var none), none);
            Assert.True(Connects(lan, "127.0.0.2"));
            // Close returns the port the service is back on, and it must be the very number used
            // before hosting.
            Assert.Equal(loopback, services.Close());
            Assert.True(Connects(loopback));
            // Left open on purpose, so that the disposal below happens while hosting.
            Assert.True(services.Open("127.0.0.2", lan, out _));
        }
        finally
        {
            await services.DisposeAsync();
        }
        // Quitting while hosting: the host's game closes hosting after the services stopped, and nothing starts again.
        Assert.Null(services.Close());
        // Verified after disposal, so lines logged during shutdown count too.
        watch.Verify();
    }

    public void Dispose()
    {
        // A directory that was never created raises a subclass of IOException, so it passes here
        // as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
