using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Garenne.Cluster.Tests;

/// <summary>The built Garenne.Server run as a room node in a child process, with every line it prints kept.</summary>
internal sealed partial class NodeProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly ServerChild _child;

    private NodeProcess(string name, string[] args)
    {
        Name = name;
        var silo = Array.IndexOf(args, "--cluster-silo-port");
        SiloPort = silo >= 0 ? int.Parse(args[silo + 1]) : 0;
        _child = new ServerChild(args, ReadyLine());
    }

    public string Name { get; }

    public int RoomPort { get; private set; }

    /// <summary>The port the node's silo talks to the others on; 0 outside a cluster.</summary>
    public int SiloPort { get; }

    public Garenne.Net.RoomEndpoint Endpoint => new("127.0.0.1", RoomPort);

    public int ProcessId => _child.ProcessId;

    public bool HasExited => _child.HasExited;

    public IReadOnlyList<string> Lines => _child.Lines;

    /// <summary>Starts the server and waits for its line that tells where the room service listens.</summary>
    public static async Task<NodeProcess> StartAsync(string name, params string[] args)
    {
        var node = new NodeProcess(name, args);
        var m = await node._child.WaitReadyAsync(StartTimeout, name);
        node.RoomPort = int.Parse(m.Groups["room"].Value);
        return node;
    }

    /// <summary>Runs a server that should stop by itself (bad options); its exit code and every line.</summary>
    public static async Task<(int ExitCode, string Output)> RunToExitAsync(params string[] args)
    {
        using var node = new NodeProcess("refused", args);
        if (!await node._child.WaitForExitAsync(StartTimeout))
        {
            throw new TimeoutException($"the server still ran after {StartTimeout.TotalSeconds} s:\n" + string.Join("\n", node.Lines));
        }
        return (node.ExitCode, string.Join("\n", node.Lines));
    }

    /// <summary>SIGTERM: the node's orderly stop; true once it has exited.</summary>
    public bool Terminate(TimeSpan within)
    {
        Assert.Equal(0, _child.Signal(ServerChild.Terminate));
        return _child.WaitForExit(within);
    }

    public int ExitCode => _child.ExitCode;

    /// <summary>SIGKILL: the node goes without a word, as a crashed machine would.</summary>
    public void Kill() => _child.Kill();

    /// <summary>The files the process has mapped: every managed assembly it loaded is one of them.</summary>
    public IReadOnlyList<string> MappedFiles() => _child.MappedFiles();

    /// <summary>Lines that tell of a fault (standard error, a warning or worse, a stack trace), less those containing an expected text.</summary>
    public IReadOnlyList<string> UnexpectedLines(params string[] expected) => FaultLines(Lines, expected);

    public static IReadOnlyList<string> FaultLines(IEnumerable<string> lines, params string[] expected) =>
        ServerChild.FaultLines(lines, expected).ToList();

    public void Dispose() => _child.Dispose();

    /// <summary>A TCP port free now on loopback (silo and gateway ports must be known before the node starts).</summary>
    public static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [GeneratedRegex(@"room service on UDP \S+:(?<room>\d+)")]
    private static partial Regex ReadyLine();
}
