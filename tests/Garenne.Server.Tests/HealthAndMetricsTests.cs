/*
 * Checks the health and metrics endpoints of a full server and of a rooms-only node by running
 * each as a child process. The first test creates known traffic, one sign-up and three players in
 * one room, then reads the scrape through GetAsync and Sample and compares the numbers. The scrape
 * has to be taken while the players are still connected and after PumpUntil has seen them all in
 * the room. The second test gives a node's health address to a second node to see its start
 * refused.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Garenne.Net;

namespace Garenne.Server.Tests;

public sealed partial class HealthAndMetricsTests
{
    /// <summary>
    /// Upper limit for a process to end, both after SIGTERM and when its start is refused.
    /// </summary>
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(15);

    [Fact]
    public async Task The_server_is_live_and_ready_and_its_scrape_shows_players_rooms_messages_and_requests()
    {
        using var data = new TempDirectory();
        // Port 0 lets the system choose both ports; the server object then tells which ones were
        // taken.
        using var server = await ServerProcess.StartAsync("--urls", "http://127.0.0.1:0", "--data", data.Path, "--room-port", "0");
        using var http = new HttpClient { BaseAddress = server.WebAddress };
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(http, "health/live"));
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(http, "health/ready"));

        var signUp = await http.PostAsync("connect.php", new FormUrlEncodedContent([new("operation", "createWithInt"), new("name", "Compteur"), new("pwd", "secret1")]));
        Assert.StartsWith("SUCCES;", await signUp.Content.ReadAsStringAsync());
        // ToList keeps the same three clients for the connecting, pumping and disposing below; a
        // lazy query would create others each time.
        var players = Enumerable.Range(0, 3).Select(i => new RoomClient(new RoomClientSettings { Port = server.RoomPort }, new ListLogger()) { NickName = "Lapin" + i }).ToList();
        try
        {
            foreach (var p in players)
            {
                p.Connect();
            }
            PumpUntil(players, () => players.All(p => p.State == ClientState.ConnectedToMaster));
            foreach (var p in players)
            {
                p.JoinOrCreateRoom("worldlapin");
            }
            // Waits until every client sees all three, so that the server has settled before its
            // counts are read.
            PumpUntil(players, () => players.All(p => p.InRoom && p.Players.Count == 3));

            var scrape = (await GetAsync(http, "metrics")).Text;
            Assert.Equal(3, Sample(scrape, "garenne_rooms_players"));
            Assert.Equal(1, Sample(scrape, "garenne_rooms_rooms"));
            Assert.Equal(3, Sample(scrape, "garenne_rooms_joins_accepted_total"));
            // Message and datagram counts depend on timing, so only their being above zero is
            // checked, unlike the exact counts of players, rooms and joins.
            Assert.True(Sample(scrape, "garenne_rooms_messages_received_total") > 0);
            Assert.True(Sample(scrape, "garenne_rooms_datagrams_sent_total") > 0);
            Assert.Equal(1, Sample(scrape, "garenne_web_sign_ups_total"));
            // ASP.NET Core's and the runtime's meters beside ours.
            Assert.Contains("http_server_request_duration_seconds_bucket{", scrape);
            Assert.Contains("dotnet_gc_heap_total_allocated_bytes_total", scrape);
        }
        finally
        {
            // Runs after a failed assertion too, so no client outlives the test.
            foreach (var p in players)
            {
                p.Dispose();
            }
        }
        // 15 is SIGTERM. The log is read only after the exit, when no further line can come.
        server.Signal(15);
        Assert.True(await server.WaitForExitAsync(ExitBound));
        // Probes and scrapes stay out of the request log at its information level.
        Assert.DoesNotContain(server.Lines, l => l.Contains("GET /health", StringComparison.Ordinal) || l.Contains("GET /metrics", StringComparison.Ordinal));
        server.AssertNoUnexpectedLines();
    }

    [Fact]
    public async Task A_rooms_only_node_answers_health_and_metrics_on_its_own_listener_and_a_taken_address_ends_its_start()
    {
        // The address must be known beforehand, as the test passes it to two processes; port 0
        // would give each its own and no clash.
        var port = FreeTcpPort();
        // A rooms-only node is taken as ready at its health line, so the test passes its own
        // pattern.
        using var node = new ServerChild(["--rooms-only", "--room-port", "0", "--health-urls", $"http://127.0.0.1:{port}"], HealthLine());
        await node.WaitReadyAsync(TimeSpan.FromSeconds(30), "the node");
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        Assert.Equal((HttpStatusCode.OK, "Healthy"), await GetAsync(http, "health/ready"));
        // Sample fails on a missing series, so this also checks that the count is exported as 0
        // before anybody has joined.
        Assert.Equal(0, Sample((await GetAsync(http, "metrics")).Text, "garenne_rooms_players"));

        // The first node still holds the address. The room port is 0 again, so the health listener
        // is the only thing the two can clash over.
        using var second = await ServerProcess.RunToExitAsync(ExitBound, "--rooms-only", "--room-port", "0", "--health-urls", $"http://127.0.0.1:{port}");
        Assert.Equal(1, second.ExitCode);
        // Only the start of the line is compared, up to the address.
        Assert.Contains(second.Lines, l => l.StartsWith($"err: Garenne.Server: the health listener cannot start on http://127.0.0.1:{port}", StringComparison.Ordinal));

        // The first node must have stayed up through the other's failed start and still end
        // without a fault.
        Assert.Equal(0, node.Signal(ServerChild.Terminate));
        Assert.True(node.WaitForExit(ExitBound));
        Assert.Empty(ServerChild.FaultLines(node.Lines, []));
    }

    /// <summary>
    /// The listener on port 0 is closed on return, which frees the chosen port for the node.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Gives status and body together and does not throw on an error status, so a failed probe
    /// shows both in the assertion.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> GetAsync(HttpClient http, string path)
    {
        using var reply = await http.GetAsync(path);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The value of a series without labels but the meter's scope.</summary>
    private static double Sample(string scrape, string name)
    {
        // Multiline ties the pattern to one whole line: garenne_rooms_players{otel_scope_name="x"}
        // 3 gives 3. A series with further labels does not match, and neither does a longer name
        // that begins the same way.
        var m = Regex.Match(scrape, "^" + Regex.Escape(name) + @"\{otel_scope_name=""[^""]+""\} (?<v>\S+)$", RegexOptions.Multiline);
        Assert.True(m.Success, $"no {name} in the scrape:\n{scrape}");
        // The scrape writes a point as decimal separator whatever the machine's culture, so the
        // parse must not follow the culture.
        return double.Parse(m.Groups["v"].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The clients move on only as this loop services them. The limit of 10 seconds turns a stuck
    /// join into a failure that names their states.
    /// </summary>
    private static void PumpUntil(IReadOnlyList<RoomClient> clients, Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "timed out: " + string.Join(", ", clients.Select(c => c.State)));
            foreach (var c in clients)
            {
                c.Service();
            }
            Thread.Sleep(2);
        }
    }

    [GeneratedRegex(@"Health and metrics on http://")]
    private static partial Regex HealthLine();
}
