using Npgsql;

namespace Garenne.Cluster.Tests;

/// <summary>
/// Room nodes of one cluster, each a Garenne.Server process in rooms-only mode on loopback. Membership is in
/// a fresh PostgreSQL database when GARENNE_TEST_POSTGRES is set, else Orleans' localhost clustering, in
/// which the first node holds the membership (so a test kills another one). Membership timings are short
/// so that a killed node is declared dead within seconds, by membership itself.
/// </summary>
internal sealed class NodeCluster : IDisposable
{
    private readonly MembershipDatabase? _database;

    private NodeCluster(string clusterId, List<NodeProcess> nodes, MembershipDatabase? database)
    {
        ClusterId = clusterId;
        Nodes = nodes;
        _database = database;
    }

    public string ClusterId { get; }

    public List<NodeProcess> Nodes { get; }

    public static async Task<NodeCluster> StartAsync(int count)
    {
        var clusterId = "essai-" + Guid.NewGuid().ToString("N")[..8];
        var ports = new HashSet<int>();
        while (ports.Count < count)
        {
            ports.Add(NodeProcess.FreeTcpPort());
        }
        var siloPorts = ports.ToList();
        var database = await MembershipDatabase.CreateIfConfiguredAsync();
        var nodes = new List<NodeProcess>();
        try
        {
            // The first node first: with localhost membership the others join through it.
            nodes.Add(await NodeProcess.StartAsync("node 0", Args(clusterId, database, siloPorts[0], siloPorts[0])));
            var rest = await Task.WhenAll(Enumerable.Range(1, count - 1)
                .Select(i => NodeProcess.StartAsync("node " + i, Args(clusterId, database, siloPorts[i], siloPorts[0]))));
            nodes.AddRange(rest);
        }
        catch
        {
            foreach (var n in nodes)
            {
                n.Dispose();
            }
            await (database?.DropAsync() ?? Task.CompletedTask);
            throw;
        }
        return new NodeCluster(clusterId, nodes, database);
    }

    private static string[] Args(string clusterId, MembershipDatabase? database, int siloPort, int primaryPort) =>
    [
        "--rooms-only", "--room-port", "0",
        // Every bot comes from loopback.
        "--room-loopback-exempt", "true",
        "--cluster-membership", database?.ConnectionString ?? "localhost", "--cluster-id", clusterId,
        "--cluster-silo-port", siloPort.ToString(), "--cluster-gateway-port", "0",
        .. database == null ? new[] { "--cluster-primary-port", primaryPort.ToString() } : [],
        "--cluster-probe-timeout", "1", "--cluster-missed-probes", "2",
    ];

    public bool UsesPostgres => _database != null;

    public NodeProcess NodeAt(Garenne.Net.RoomEndpoint? endpoint) => Nodes.Single(n => n.Endpoint == endpoint);

    /// <summary>How many lines each node has printed so far.</summary>
    public Dictionary<NodeProcess, int> LineMarks() => Nodes.ToDictionary(n => n, n => n.Lines.Count);

    /// <summary>Fails with every node's unexpected lines in full.</summary>
    public void AssertNoUnexpectedLines()
    {
        var unexpected = Nodes.SelectMany(n => n.UnexpectedLines().Select(l => n.Name + " " + l)).ToList();
        Assert.True(unexpected.Count == 0, "unexpected lines:\n" + string.Join("\n", unexpected));
    }

    /// <summary>
    /// After <paramref name="victim"/> was killed (at <paramref name="marks"/>): nothing alarming before; after,
    /// only the survivors' reports of losing that silo: they name its port, tell of its connections cut, of
    /// a grain registration that its part of the grain directory could not take, or of a probe of it through
    /// another survivor that found no answer in time (that line names neither).
    /// </summary>
    public void AssertOnlyTheLossOf(NodeProcess victim, Dictionary<NodeProcess, int> marks)
    {
        var unexpected = new List<string>();
        foreach (var n in Nodes)
        {
            var lines = n.Lines;
            unexpected.AddRange(NodeProcess.FaultLines(lines.Take(marks[n])).Select(l => n.Name + " " + l));
            if (n != victim)
            {
                unexpected.AddRange(NodeProcess.FaultLines(lines.Skip(marks[n]), ":" + victim.SiloPort + ":", "ConnectionResetException", "SiloUnavailableException",
                        "Indirect probe request failed")
                    .Select(l => n.Name + " " + l));
            }
        }
        Assert.True(unexpected.Count == 0, "unexpected lines:\n" + string.Join("\n", unexpected));
    }

    public void Dispose()
    {
        foreach (var n in Nodes)
        {
            n.Dispose();
        }
        _database?.DropAsync().GetAwaiter().GetResult();
    }

    /// <summary>A database of its own for one cluster's membership, dropped afterwards.</summary>
    private sealed class MembershipDatabase(string admin, string name, string connectionString)
    {
        public string ConnectionString { get; } = connectionString;

        public static async Task<MembershipDatabase?> CreateIfConfiguredAsync()
        {
            if (Environment.GetEnvironmentVariable("GARENNE_TEST_POSTGRES") is not { Length: > 0 } admin)
            {
                return null;
            }
            var name = "garenne_cluster_" + Guid.NewGuid().ToString("N")[..12];
            await ExecuteAsync(admin, $"CREATE DATABASE {name}");
            var own = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ConnectionString;
            return new MembershipDatabase(admin, name, own);
        }

        public Task DropAsync() => ExecuteAsync(admin, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");

        private static async Task ExecuteAsync(string connectionString, string sql)
        {
            await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }
    }
}
