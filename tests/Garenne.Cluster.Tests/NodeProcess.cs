using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Garenne.Cluster.Tests;

/// <summary>The built Garenne.Server run as a child process, with every line it prints kept.</summary>
internal sealed partial class NodeProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly TaskCompletionSource<Match> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private NodeProcess(string name, string[] args)
    {
        Name = name;
        var silo = Array.IndexOf(args, "--cluster-silo-port");
        SiloPort = silo >= 0 ? int.Parse(args[silo + 1]) : 0;
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ServerAssembly());
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => OnLine("out", e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine("err", e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public int RoomPort { get; private set; }

    /// <summary>The port the node's silo talks to the others on; 0 outside a cluster.</summary>
    public int SiloPort { get; }

    public Garenne.Net.RoomEndpoint Endpoint => new("127.0.0.1", RoomPort);

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    public IReadOnlyList<string> Lines => _lines.ToList();

    /// <summary>Starts the server and waits for its line that tells where the room service listens.</summary>
    public static async Task<NodeProcess> StartAsync(string name, params string[] args)
    {
        var node = new NodeProcess(name, args);
        var ready = await Task.WhenAny(node._ready.Task, node._process.WaitForExitAsync(), Task.Delay(StartTimeout));
        if (ready != node._ready.Task)
        {
            var lines = string.Join("\n", node.Lines);
            node.Dispose();
            throw new InvalidOperationException($"{name} did not start:\n" + lines);
        }
        node.RoomPort = int.Parse(node._ready.Task.Result.Groups["room"].Value);
        return node;
    }

    /// <summary>Runs a server that should stop by itself (bad options); its exit code and every line.</summary>
    public static async Task<(int ExitCode, string Output)> RunToExitAsync(params string[] args)
    {
        using var node = new NodeProcess("refused", args);
        using var timeout = new CancellationTokenSource(StartTimeout);
        await node._process.WaitForExitAsync(timeout.Token);
        // The last lines may still be on their way from the output readers.
        node._process.WaitForExit();
        return (node._process.ExitCode, string.Join("\n", node.Lines));
    }

    /// <summary>SIGTERM: the node's orderly stop; true once it has exited.</summary>
    public bool Terminate(TimeSpan within)
    {
        Assert.Equal(0, SendSignal(_process.Id, 15));
        return _process.WaitForExit(within);
    }

    public int ExitCode => _process.ExitCode;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>SIGKILL: the node goes without a word, as a crashed machine would.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    /// <summary>The files the process has mapped: every managed assembly it loaded is one of them.</summary>
    public IReadOnlyList<string> MappedFiles() =>
        File.ReadAllLines($"/proc/{_process.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length >= 6).Select(p => p[5]).Distinct().ToList();

    /// <summary>Lines that tell of a fault (standard error, a warning or worse, a stack trace), less those containing an expected text.</summary>
    public IReadOnlyList<string> UnexpectedLines(params string[] expected) => FaultLines(Lines, expected);

    public static IReadOnlyList<string> FaultLines(IEnumerable<string> lines, params string[] expected) =>
        lines.Where(l => l.StartsWith("err: ", StringComparison.Ordinal) || FaultLine().IsMatch(l))
            .Where(l => !IsImpossibleStall(l))
            .Where(l => !expected.Any(e => l.Contains(e, StringComparison.Ordinal)))
            .ToList();

    private void OnLine(string stream, string? line)
    {
        if (line == null)
        {
            return;
        }
        _lines.Enqueue(stream + ": " + line);
        if (ReadyLine().Match(line) is { Success: true } m)
        {
            _ready.TrySetResult(m);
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

    /// <summary>A TCP port free now on loopback (silo and gateway ports must be known before the node starts).</summary>
    public static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static string ServerAssembly() =>
        typeof(NodeProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;

    private static string DotnetHost()
    {
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            return Environment.ProcessPath!;
        }
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    /// <summary>
    /// Orleans' watchdog at times measures its first check from the machine's boot: a stall of hours in a
    /// process seconds old. A real stall of the test's nodes is shorter than the test.
    /// </summary>
    private static bool IsImpossibleStall(string line) =>
        StallLine().Match(line) is { Success: true } m && TimeSpan.Parse(m.Groups["for"].Value) > TimeSpan.FromMinutes(10);

    [GeneratedRegex(@"Watchdog\[\d+\] Participant check thread has not completed for (?<for>[\d:.]+),")]
    private static partial Regex StallLine();

    [GeneratedRegex(@"room service on UDP \S+:(?<room>\d+)")]
    private static partial Regex ReadyLine();

    [GeneratedRegex(@" (warn|fail|crit): |Exception|   at ")]
    private static partial Regex FaultLine();
}
