/*
 * Checks that clients which announce a body and never send it cannot hold up the server's stop for
 * long. Eight such requests are opened and confirmed as under way, then the server is signalled
 * and must exit with code 0 within 15 seconds, printing no fault lines.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Garenne.Server.Tests;

// A class of its own so that its wait runs beside the other stop tests.
public sealed class StuckRequestStopTests
{
    private const int SigInt = 2;

    [Fact]
    public async Task A_request_that_never_finishes_holds_the_stop_only_for_a_few_seconds()
    {
        using var data = new TempDirectory();
        using var server = await ServerProcess.StartAsync("--urls", "http://127.0.0.1:0", "--data", data.Path, "--room-port", "0");

        // Headers that announce a body, then silence: what slow or vanished clients leave behind.
        var stuck = new List<TcpClient>();
        // The clients are closed only after the wait, so the server has to give up on them itself
        // and is not helped by their hanging up.
        try
        {
            for (var i = 0; i < 8; i++)
            {
                stuck.Add(await StartStuckRequestAsync(server.WebAddress.Port));
            }
            server.Signal(SigInt);
            Assert.True(await server.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the stop waited on the requests:\n" + string.Join("\n", server.Lines));
        }
        finally
        {
            stuck.ForEach(t => t.Dispose());
        }
        Assert.Equal(0, server.ExitCode);
        server.AssertNoUnexpectedLines();
    }

    /// <summary>
    /// Announces 100 bytes and sends none. The "100 Continue" reply shows that the server is
    /// already waiting for the body, so the request counts as under way before the signal. The
    /// caller disposes the connection.
    /// </summary>
    private static async Task<TcpClient> StartStuckRequestAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /cloudsave.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\n" +
            "Content-Length: 100\r\nExpect: 100-continue\r\n\r\n"));
        var interim = new byte[64];
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 100", Encoding.ASCII.GetString(interim, 0, await stream.ReadAsync(interim, cts.Token)));
        return tcp;
    }
}
