/*
 * Starts room nodes as child processes and gives a caller their endpoints, processor time and
 * memory. StartAsync picks the silo ports, brings the first node up alone and then the rest
 * together, and returns once each has printed its ready line. The caller then works through Nodes,
 * may kill one of them, and disposes the whole set at the end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Garenne.Net;
using Garenne.Testing;

namespace Garenne.Bench.Cluster;

/// <summary>Garenne.Server room nodes, each a child process, forming one cluster on loopback.</summary>
internal sealed partial class NodeProcesses : IDisposable
{
    private readonly List<Node> _nodes = new();

    public IReadOnlyList<Node> Nodes => _nodes;

    /// <summary>Localhost membership (the first node holds it), or PostgreSQL when a connection string is given.</summary>
    public static async Task<NodeProcesses> StartAsync(int count, string? postgres, double probeTimeout, int missedProbes)
    {
        var cluster = new NodeProcesses();
        var clusterId = "bench-" + Guid.NewGuid().ToString("N")[..8];
        var ports = new HashSet<int>();
        // The silo ports must be known before any process starts, as the first one goes on the
        // other nodes' command lines. Listening on port 0 makes the system choose a free port, and
        // the listener is closed at the end of each pass so that a node can bind it. The set drops
        // a port handed out twice, and the loop then asks again.
        while (ports.Count < count)
        {
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            ports.Add(((IPEndPoint)l.LocalEndpoint).Port);
        }
        var silo = ports.ToList();
        string[] Args(int i) =>
        [
            "--rooms-only", "--room-port", "0",
            // Every bot comes from loopback.
            "--room-loopback-exempt", "true",
            "--cluster-membership", postgres ?? "localhost", "--cluster-id", clusterId,
            "--cluster-silo-port", silo[i].ToString(), "--cluster-gateway-port", "0",
            .. postgres == null ? new[] { "--cluster-primary-port", silo[0].ToString() } : [],
            "--cluster-probe-timeout", probeTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--cluster-missed-probes", missedProbes.ToString(),
        ];
        // The first node is awaited alone because, with localhost membership, the others join
        // through it. With a count of 1 the range below is empty and nothing more starts.
        cluster._nodes.Add(await Node.StartAsync(Args(0)));
        cluster._nodes.AddRange(await Task.WhenAll(Enumerable.Range(1, count - 1).Select(i => Node.StartAsync(Args(i)))));
        return cluster;
    }

    public void Dispose()
    {
        foreach (var n in _nodes)
        {
            n.Dispose();
        }
    }

    internal sealed partial class Node : IDisposable
    {
        private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
        private readonly ServerChild _child;

        private Node(string[] args) => _child = new ServerChild(args, ReadyLine());

        public RoomEndpoint Endpoint { get; private set; } = new("127.0.0.1", 0);

        public IReadOnlyList<string> Lines => _child.Lines;

        public static async Task<Node> StartAsync(string[] args)
        {
            var node = new Node(args);
            var m = await node._child.WaitReadyAsync(StartTimeout, "room node");
            // Room port 0 lets each node choose its own, so the real port is known only from the
            // ready line; until here Endpoint holds port 0.
            node.Endpoint = new RoomEndpoint("127.0.0.1", int.Parse(m.Groups["room"].Value));
            return node;
        }

        public TimeSpan Cpu => _child.Cpu;

        public long WorkingSetBytes => _child.WorkingSetBytes;

        public void Kill() => _child.Kill();

        public void Dispose() => _child.Dispose();

        [GeneratedRegex(@"Room node \S+: room service on UDP \S+:(?<room>\d+)")]
        private static partial Regex ReadyLine();
    }
}
