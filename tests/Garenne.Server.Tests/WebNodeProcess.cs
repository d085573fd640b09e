using System.Text.RegularExpressions;

namespace Garenne.Server.Tests;

/// <summary>The built Garenne.Server run as a web-only node, with every line it prints kept.</summary>
internal sealed partial class WebNodeProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly ServerChild _child;

    private WebNodeProcess(string[] args) => _child = new ServerChild(["--web-only", .. args], ReadyLine());

    public Uri WebAddress { get; private set; } = null!;

    public IReadOnlyList<string> Lines => _child.Lines;

    /// <summary>Starts a node and waits until its web service listens.</summary>
    public static async Task<WebNodeProcess> StartAsync(params string[] args)
    {
        var node = new WebNodeProcess(args);
        var m = await node._child.WaitReadyAsync(StartTimeout, "the node");
        node.WebAddress = new Uri(m.Groups["web"].Value);
        return node;
    }

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would.</summary>
    public void KillNow()
    {
        Assert.True(_child.Kill(), "the node outlived its SIGKILL");
    }

    /// <summary>Sends SIGTERM and waits for the exit code of the graceful stop, or null when the node outlives <paramref name="timeout"/>.</summary>
    public async Task<int?> StopAsync(TimeSpan timeout)
    {
        Assert.Equal(0, _child.Signal(ServerChild.Terminate));
        return await _child.WaitForExitAsync(timeout) ? _child.ExitCode : null;
    }

    /// <summary>Lines that tell of a fault: anything on standard error, a log line above information, a stack trace.</summary>
    public IReadOnlyList<string> UnexpectedLines() => ServerChild.FaultLines(Lines, []).ToList();

    public void Dispose() => _child.Dispose();

    [GeneratedRegex(@"Web service on (?<web>\S+), web only")]
    private static partial Regex ReadyLine();
}
