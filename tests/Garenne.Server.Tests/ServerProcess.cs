using System.Text.RegularExpressions;

namespace Garenne.Server.Tests;

/// <summary>The built Garenne.Server, both services, run as a child process with every line it prints kept.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly ServerChild _child;

    private ServerProcess(string[] args, IReadOnlyDictionary<string, string>? environment = null) =>
        _child = new ServerChild(args, ReadyLine(), environment);

    public Uri WebAddress { get; private set; } = null!;

    public int RoomPort { get; private set; }

    /// <summary>Every line printed so far, prefixed with "out: " or "err: ".</summary>
    public IReadOnlyList<string> Lines => _child.Lines;

    public int ExitCode => _child.ExitCode;

    /// <summary>Starts a server and waits until both services listen.</summary>
    public static Task<ServerProcess> StartAsync(params string[] args) => StartAsync(null, args);

    /// <summary>Starts a server with these environment variables added and waits until both services listen.</summary>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var server = new ServerProcess(args, environment);
        var m = await server._child.WaitReadyAsync(StartTimeout, "the server");
        server.WebAddress = new Uri(m.Groups["web"].Value);
        server.RoomPort = int.Parse(m.Groups["room"].Value);
        return server;
    }

    /// <summary>Runs a server that is expected to stop by itself; returns once it has and its output is read.</summary>
    public static Task<ServerProcess> RunToExitAsync(TimeSpan timeout, params string[] args) => RunToExitAsync(timeout, null, args);

    /// <summary>Runs a server that is expected to stop by itself, with these environment variables added.</summary>
    public static async Task<ServerProcess> RunToExitAsync(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var server = new ServerProcess(args, environment);
        if (!await server.WaitForExitAsync(timeout))
        {
            var lines = string.Join("\n", server.Lines);
            server.Dispose();
            throw new TimeoutException($"the server still ran after {timeout.TotalSeconds} s:\n" + lines);
        }
        return server;
    }

    public void Signal(int signal)
    {
        Assert.Equal(0, _child.Signal(signal));
    }

    /// <summary>True once the process has exited and both of its streams are read to the end.</summary>
    public Task<bool> WaitForExitAsync(TimeSpan timeout) => _child.WaitForExitAsync(timeout);

    /// <summary>
    /// Lines that tell of a fault: anything on standard error, a log line above information, a
    /// stack trace; less the lines that contain one of <paramref name="expected"/>.
    /// </summary>
    public IReadOnlyList<string> UnexpectedLines(params string[] expected) => ServerChild.FaultLines(Lines, expected).ToList();

    /// <summary>Fails with every unexpected line in full.</summary>
    public void AssertNoUnexpectedLines(params string[] expected)
    {
        var unexpected = UnexpectedLines(expected);
        Assert.True(unexpected.Count == 0, "unexpected lines:\n" + string.Join("\n", unexpected));
    }

    public void Dispose() => _child.Dispose();

    [GeneratedRegex(@"Web service on (?<web>\S+), room service on UDP \S+:(?<room>\d+)")]
    private static partial Regex ReadyLine();
}
