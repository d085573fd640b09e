/*
 * Occupies a loopback port, starts the server on it and checks that the process exits with code 1
 * and one error line naming the port. The first test covers both services in turn: it opens a UDP
 * and a TCP socket, keeps the one under test and points the other service at a free port, which
 * must be free again after the exit. The second test does the same for a web-only node.
 */
using System.Net;
using System.Net.Sockets;

namespace Garenne.Server.Tests;

public sealed class PortInUseTests
{
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("room", "--room-port")]
    [InlineData("web", "--urls")]
    public async Task A_port_in_use_stops_the_server_with_one_line_naming_it_and_leaves_nothing_listening(string taken, string setting)
    {
        using var data = new TempDirectory();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            var roomPort = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
            var webPort = ((IPEndPoint)tcp.LocalEndpoint).Port;
            // The other service gets a port that is free, to show afterwards that it was let go.
            if (taken == "room")
            {
                // The TCP listener keeps its own port; the server gets another, so only the UDP
                // port collides.
                webPort = FreeTcpPort();
            }
            else
            {
                // Releases the port but keeps its number in roomPort; the second Dispose at the
                // end of the test does nothing.
                udp.Dispose();
            }

            using var server = await ServerProcess.RunToExitAsync(ExitBound,
                "--urls", $"http://127.0.0.1:{webPort}", "--data", data.Path, "--room-port", $"{roomPort}");

            Assert.Equal(1, server.ExitCode);
            var port = taken == "room" ? roomPort : webPort;
            var line = Assert.Single(server.UnexpectedLines());
            Assert.StartsWith("err: Garenne.Server: ", line);
            Assert.Contains($"{port}", line);
            Assert.Contains(setting, line);
            Assert.DoesNotContain(server.Lines, l => l.Contains("Web service on", StringComparison.Ordinal));

            if (taken == "room")
            {
                // A refused connection shows that no web listener was left behind.
                await Assert.ThrowsAsync<SocketException>(async () =>
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync(IPAddress.Loopback, webPort);
                });
            }
            else
            {
                // The bind is the check: it throws if the port is still held.
                using var rebound = new UdpClient(new IPEndPoint(IPAddress.Loopback, roomPort));
            }
        }
        finally
        {
            tcp.Stop();
        }
    }

    [Fact]
    public async Task A_web_only_node_on_a_port_in_use_stops_with_one_line_naming_it()
    {
        using var data = new TempDirectory();
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            var webPort = ((IPEndPoint)tcp.LocalEndpoint).Port;

            using var node = await ServerProcess.RunToExitAsync(ExitBound, "--web-only", "--urls", $"http://127.0.0.1:{webPort}", "--data", data.Path);

            Assert.Equal(1, node.ExitCode);
            var line = Assert.Single(node.UnexpectedLines());
            Assert.StartsWith("err: Garenne.Server: the web service cannot start: ", line);
            Assert.Contains($"{webPort}", line);
            Assert.EndsWith(" Free the port or choose another address with --urls.", line);
        }
        finally
        {
            tcp.Stop();
        }
    }

    /// <summary>
    /// Binds port 0, reads the number the system chose and lets it go, so the port is free on
    /// return but not reserved.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
