using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Garenne.Server.Tests;

/// <summary>The built Garenne.Server run as a web-only node, with every line it prints kept.</summary>
internal sealed partial class WebNodeProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WebNodeProcess(string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ServerAssembly());
        info.ArgumentList.Add("--web-only");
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

    public Uri WebAddress { get; private set; } = null!;

    public IReadOnlyList<string> Lines => _lines.ToList();

    /// <summary>Starts a node and waits until its web service listens.</summary>
    public static async Task<WebNodeProcess> StartAsync(params string[] args)
    {
        var node = new WebNodeProcess(args);
        var ready = await Task.WhenAny(node._ready.Task, node._process.WaitForExitAsync(), Task.Delay(StartTimeout));
        if (ready != node._ready.Task)
        {
            var lines = string.Join("\n", node.Lines);
            node.Dispose();
            throw new InvalidOperationException("the node did not start:\n" + lines);
        }
        node.WebAddress = node._ready.Task.Result;
        return node;
    }

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would.</summary>
    public void KillNow()
    {
        _process.Kill();
        Assert.True(_process.WaitForExit(10_000), "the node outlived its SIGKILL");
    }

    /// <summary>Sends SIGTERM and waits for the exit code of the graceful stop, or null when the node outlives <paramref name="timeout"/>.</summary>
    public async Task<int?> StopAsync(TimeSpan timeout)
    {
        Assert.Equal(0, Kill(_process.Id, 15));
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
            return _process.ExitCode;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Lines that tell of a fault: anything on standard error, a log line above information, a stack trace.</summary>
    public IReadOnlyList<string> UnexpectedLines() =>
        Lines.Where(l => l.StartsWith("err: ", StringComparison.Ordinal) || FaultLine().IsMatch(l)).ToList();

    private void OnLine(string stream, string? line)
    {
        if (line == null)
        {
            return;
        }
        _lines.Enqueue(stream + ": " + line);
        if (ReadyLine().Match(line) is { Success: true } m)
        {
            _ready.TrySetResult(new Uri(m.Groups["web"].Value));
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
        typeof(WebNodeProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;

    private static string DotnetHost()
    {
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            return Environment.ProcessPath!;
        }
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"Web service on (?<web>\S+), web only")]
    private static partial Regex ReadyLine();

    [GeneratedRegex(@" (warn|fail|crit): |Exception|   at ")]
    private static partial Regex FaultLine();
}
