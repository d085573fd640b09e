using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.RegularExpressions;
using Garenne.Net;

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
            "--cluster-membership", postgres ?? "localhost", "--cluster-id", clusterId,
            "--cluster-silo-port", silo[i].ToString(), "--cluster-gateway-port", "0",
            .. postgres == null ? new[] { "--cluster-primary-port", silo[0].ToString() } : [],
            "--cluster-probe-timeout", probeTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--cluster-missed-probes", missedProbes.ToString(),
        ];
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
        private readonly Process _process;
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly TaskCompletionSource<int> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private Node(string[] args)
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(ServerAssembly());
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => OnLine(e.Data);
            _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public RoomEndpoint Endpoint { get; private set; } = new("127.0.0.1", 0);

        public IReadOnlyList<string> Lines => _lines.ToList();

        public static async Task<Node> StartAsync(string[] args)
        {
            var node = new Node(args);
            var done = await Task.WhenAny(node._ready.Task, node._process.WaitForExitAsync(), Task.Delay(60_000));
            if (done != node._ready.Task)
            {
                var lines = string.Join("\n", node.Lines);
                node.Dispose();
                throw new InvalidOperationException("room node did not start:\n" + lines);
            }
            node.Endpoint = new RoomEndpoint("127.0.0.1", node._ready.Task.Result);
            return node;
        }

        public TimeSpan Cpu
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public long WorkingSetBytes
        {
            get
            {
                _process.Refresh();
                return _process.WorkingSet64;
            }
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        private void OnLine(string? line)
        {
            if (line == null)
            {
                return;
            }
            _lines.Enqueue(line);
            if (ReadyLine().Match(line) is { Success: true } m)
            {
                _ready.TrySetResult(int.Parse(m.Groups["room"].Value));
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
            _process.Dispose();
        }

        private static string ServerAssembly() =>
            typeof(Node).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;

        [GeneratedRegex(@"Room node \S+: room service on UDP \S+:(?<room>\d+)")]
        private static partial Regex ReadyLine();
    }
}
