using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Garenne.Server.Tests;

/// <summary>The built Garenne.Server run as a child process, with every line it prints kept.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly TaskCompletionSource<Match> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _openStreams = 2;

    private ServerProcess(params string[] args)
    {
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

    public Uri WebAddress { get; private set; } = null!;

    public int RoomPort { get; private set; }

    /// <summary>Every line printed so far, prefixed with "out: " or "err: ".</summary>
    public IReadOnlyList<string> Lines => _lines.ToList();

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts a server and waits until both services listen.</summary>
    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        var server = new ServerProcess(args);
        var ready = await Task.WhenAny(server._ready.Task, server._process.WaitForExitAsync(), Task.Delay(StartTimeout));
        if (ready != server._ready.Task)
        {
            var lines = string.Join("\n", server.Lines);
            server.Dispose();
            throw new InvalidOperationException("the server did not start:\n" + lines);
        }
        var m = server._ready.Task.Result;
        server.WebAddress = new Uri(m.Groups["web"].Value);
        server.RoomPort = int.Parse(m.Groups["room"].Value);
        return server;
    }

    /// <summary>Runs a server that is expected to stop by itself; returns once it has and its output is read.</summary>
    public static async Task<ServerProcess> RunToExitAsync(TimeSpan timeout, params string[] args)
    {
        var server = new ServerProcess(args);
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
        Assert.Equal(0, Kill(_process.Id, signal));
    }

    /// <summary>True once the process has exited and both of its streams are read to the end.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
            await _outputClosed.Task.WaitAsync(cts.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// Lines that tell of a fault: anything on standard error, a log line above information, a
    /// stack trace; less the lines that contain one of <paramref name="expected"/>.
    /// </summary>
    public IReadOnlyList<string> UnexpectedLines(params string[] expected) =>
        Lines.Where(l => l.StartsWith("err: ", StringComparison.Ordinal) || FaultLine().IsMatch(l))
            .Where(l => !expected.Any(e => l.Contains(e, StringComparison.Ordinal)))
            .ToList();

    /// <summary>Fails with every unexpected line in full.</summary>
    public void AssertNoUnexpectedLines(params string[] expected)
    {
        var unexpected = UnexpectedLines(expected);
        Assert.True(unexpected.Count == 0, "unexpected lines:\n" + string.Join("\n", unexpected));
    }

    private void OnLine(string stream, string? line)
    {
        if (line == null)
        {
            if (Interlocked.Decrement(ref _openStreams) == 0)
            {
                _outputClosed.TrySetResult();
            }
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

    private static string ServerAssembly() =>
        typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;

    /// <summary>The dotnet host running these tests, so the child uses the same runtime.</summary>
    private static string DotnetHost()
    {
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            return Environment.ProcessPath!;
        }
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    [GeneratedRegex(@"Web service on (?<web>\S+), room service on UDP \S+:(?<room>\d+)")]
    private static partial Regex ReadyLine();

    [GeneratedRegex(@" (warn|fail|crit): |Exception|   at ")]
    private static partial Regex FaultLine();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
