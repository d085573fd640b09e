/*
 * Runs the built server as a child process and checks what a stop signal leaves behind for a web
 * client, a room player and the database. The test signs up over HTTP, joins a room, holds a save
 * open on a raw TCP connection, then signals. From there the order matters: the web port must
 * refuse first, then the save is finished, then the player is cut off, then the process exits. A
 * second server on the same data folder must return the saved record. PumpUntil drives the room
 * client on the test's own thread, while PendingRequest holds the half-sent save.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Garenne.Net;
using Microsoft.Data.Sqlite;

namespace Garenne.Server.Tests;

public sealed class GracefulStopTests
{
    /// <summary>
    /// The usual POSIX numbers, handed as they are to ServerProcess.Signal.
    /// </summary>
    private const int SigInt = 2;
    private const int SigTerm = 15;
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(15);

    [Theory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public async Task A_stop_signal_finishes_the_request_under_way_tells_room_players_why_and_keeps_every_acknowledged_save(int signal)
    {
        using var data = new TempDirectory();
        // Port 0 lets the system pick free ports, and the real ones are read from the server's
        // ready line. The same arguments start the second server, so it opens the same data
        // folder.
        string[] args = ["--urls", "http://127.0.0.1:0", "--data", data.Path, "--room-port", "0"];
        var server = await ServerProcess.StartAsync(args);
        var clientLog = new ListLogger();
        // Declared outside the server's block, so the client and its log outlive the process and
        // can be checked after it.
        using var player = new RoomClient(new RoomClientSettings { Port = server.RoomPort }, clientLog) { NickName = "Arret" };
        string token;
        int id;
        // The process is disposed at the end of this block, before the database file is opened
        // below.
        using (server)
        {
            using var http = new HttpClient { BaseAddress = server.WebAddress };
            (id, token) = await SignUpAsync(http, "Arret42", "secret-arret");

            player.Connect();
            PumpUntil(player, () => player.State == ClientState.ConnectedToMaster);
            player.JoinOrCreateRoom("worldlapin");
            PumpUntil(player, () => player.InRoom);

            // A save whose body the server waits for when the signal comes.
            using var inFlight = await SaveUnderWayAsync(server.WebAddress, token, id, Record(eggs: 7));
            // Serves only the failure message; the limit itself is ExitBound, counted from the
            // wait for the exit.
            var signalled = Stopwatch.StartNew();
            server.Signal(signal);

            // The body is sent only after the port refuses, which proves that the save completes
            // during the stop and not ahead of it.
            await WaitUntilRefusedAsync(server.WebAddress);
            var reply = await inFlight.FinishAsync();
            Assert.StartsWith("HTTP/1.1 200", reply);
            // The raw reply still has its headers, so this checks that the body after the blank
            // line is exactly "OK".
            Assert.EndsWith("\r\n\r\nOK", reply);

            // The client learns of the disconnect only while it is pumped, so the wait has to keep
            // calling Service.
            PumpUntil(player, () => player.State == ClientState.Disconnected);
            Assert.Equal(DisconnectCause.ServerDisconnect, player.LastDisconnectCause);
            Assert.StartsWith("ServerStopping", player.LastDisconnectReason);

            Assert.True(await server.WaitForExitAsync(ExitBound), $"no exit {signalled.Elapsed.TotalSeconds:F1} s after the signal:\n" + string.Join("\n", server.Lines));
            Assert.Equal(0, server.ExitCode);
            server.AssertNoUnexpectedLines();
        }
        Assert.StartsWith("Warning room client: server closed the connection: ServerStopping", Assert.Single(clientLog.Problems));

        // Closed cleanly: the log is folded into the database file, which is whole.
        var db = Path.Combine(data.Path, "garenne-web.db");
        // A missing log and an empty one both pass: SQLite normally removes the file when the last
        // connection closes.
        Assert.False(File.Exists(db + "-wal") && new FileInfo(db + "-wal").Length > 0, "the write-ahead log was left unfolded");
        // Read-only, so the check cannot repair or change the file, and unpooled, so the file is
        // released before the second server opens it.
        await using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            await c.OpenAsync();
            await using var check = c.CreateCommand();
            // SQLite answers with the single row "ok" when it finds no damage, and otherwise with
            // a description of each problem.
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", (string?)await check.ExecuteScalarAsync());
        }

        using var again = await ServerProcess.StartAsync(args);
        // The token dates from before the stop, so this read also shows that the session outlived
        // the restart.
        using (var http = new HttpClient { BaseAddress = again.WebAddress })
            Assert.Equal(Record(eggs: 7), await PostAsync(http, "cloudsave.php", token, ("operation", "get"), ("game", "kpw"), ("id", $"{id}")));
        again.Signal(SigTerm);
        Assert.True(await again.WaitForExitAsync(ExitBound));
        Assert.Equal(0, again.ExitCode);
        again.AssertNoUnexpectedLines();
    }

    /// <summary>A well-formed progress record: two skins, then the eighteen values after "END".</summary>
    private static string Record(int eggs) =>
        string.Join(';', ["3", "0", "END", $"{eggs}", "0", "0", "5", "1", "0", "0", "0", "1", "0", "0", "0", "1", "1", "0.5", "0.25", "", "Arret42"]);

    /// <summary>
    /// The reply must have exactly three pieces: "SUCCES;12;abc" gives (12, "abc"), and anything
    /// else fails with the reply as the message.
    /// </summary>
    private static async Task<(int Id, string Token)> SignUpAsync(HttpClient http, string name, string password)
    {
        var reply = await PostAsync(http, "connect.php", null, ("operation", "createWithInt"), ("name", name), ("pwd", password));
        var pieces = reply.Split(';');
        Assert.True(pieces is ["SUCCES", _, _], reply);
        return (int.Parse(pieces[1]), pieces[2]);
    }

    /// <summary>
    /// A null token sends no Authorization header. Any status but 200 fails here, so callers only
    /// handle bodies.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, string path, string? token, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Sends a save's headers with "Expect: 100-continue" and waits for the "100 Continue" that the
    /// server sends once the endpoint reads the body: from then on the request is under way.
    /// </summary>
    private static async Task<PendingRequest> SaveUnderWayAsync(Uri web, string token, int id, string record)
    {
        // Escaping turns each ";" of the record into "%3B", which leaves pure ASCII, so the byte
        // count is the right Content-Length.
        var body = Encoding.ASCII.GetBytes($"operation=save&game=kpw&id={id}&save={Uri.EscapeDataString(record)}");
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, web.Port);
        var stream = tcp.GetStream();
        stream.ReadTimeout = 10_000;
        var head = $"POST /cloudsave.php HTTP/1.1\r\nHost: {web.Authority}\r\nAuthorization: Bearer {token}\r\n" +
            $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\nExpect: 100-continue\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        var interim = await ReadUntilAsync(stream, "\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 100", interim);
        // The connection now belongs to the PendingRequest, and the body has not been sent yet.
        return new PendingRequest(tcp, body);
    }

    /// <summary>
    /// Reads one byte at a time so that nothing past the terminator is taken from the stream; the
    /// final reply stays there for FinishAsync. The ten seconds cover the whole read.
    /// </summary>
    private static async Task<string> ReadUntilAsync(NetworkStream stream, string end)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var text = new StringBuilder();
        var buffer = new byte[1];
        while (!text.ToString().EndsWith(end, StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer, cts.Token) == 0)
            {
                // The server closed early: the partial text goes back and the caller's assertion
                // shows it.
                break;
            }
            text.Append((char)buffer[0]);
        }
        return text.ToString();
    }

    /// <summary>Waits until the web port takes no new connection: the server has begun to stop.</summary>
    private static async Task WaitUntilRefusedAsync(Uri web)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            // Each try needs a new client, and a connection that succeeds is closed again before
            // the next one.
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, web.Port);
            }
            catch (SocketException)
            {
                return;
            }
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "the web port still takes connections after the signal");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// The condition is tested before the first Service call, so one that already holds returns
    /// without pumping.
    /// </summary>
    private static void PumpUntil(RoomClient client, Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"timed out in state {client.State}");
            client.Service();
            Thread.Sleep(2);
        }
    }

    private sealed class PendingRequest(TcpClient tcp, byte[] body) : IDisposable
    {
        /// <summary>Sends the body and reads the whole reply, up to the server closing the connection.</summary>
        public async Task<string> FinishAsync()
        {
            var stream = tcp.GetStream();
            await stream.WriteAsync(body);
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            using var reply = new MemoryStream();
            // The request did not ask for the connection to be closed, so the copy ends when the
            // stopping server closes it, or is cancelled after ten seconds.
            await stream.CopyToAsync(reply, cts.Token);
            return Encoding.UTF8.GetString(reply.ToArray());
        }

        public void Dispose() => tcp.Dispose();
    }
}
