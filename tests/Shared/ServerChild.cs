using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Garenne.Testing;

/// <summary>
/// The built Garenne.Server run as a child process, with every line it prints kept, prefixed with
/// "out: " or "err: ". Its first line that matches the ready pattern tells that it listens.
/// </summary>
internal sealed partial class ServerChild : IDisposable
{
    public const int Terminate = 15;

    private readonly Process _process;
    private readonly Regex _readyLine;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly TaskCompletionSource<Match> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _openStreams = 2;

    /// <summary>Starts the server with <paramref name="args"/>; <paramref name="readyLine"/> matches the line it prints once it listens.</summary>
    public ServerChild(IEnumerable<string> args, Regex readyLine, IReadOnlyDictionary<string, string>? environment = null)
        : this(DotnetHost(), [ServerAssembly(), .. args], readyLine, environment)
    {
    }

    /// <summary>Starts <paramref name="file"/> itself (a published server, or a wrapper running it) with <paramref name="args"/>.</summary>
    public ServerChild(string file, IEnumerable<string> args, Regex readyLine, IReadOnlyDictionary<string, string>? environment = null,
        string? workingDirectory = null)
    {
        _readyLine = readyLine;
        var info = ChildSignals.StartInfo(file, args);
        if (workingDirectory != null)
        {
            info.WorkingDirectory = workingDirectory;
        }
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.RedirectStandardInput = true;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => OnLine("out", e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine("err", e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Every line printed so far, prefixed with "out: " or "err: ".</summary>
    public IReadOnlyList<string> Lines => _lines.ToList();

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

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

    /// <summary>
    /// The ready line, once it comes within <paramref name="timeout"/>. When the process exits or the time
    /// runs out first, the process is ended and the failure tells every line, after "<paramref name="what"/> did not start".
    /// </summary>
    public async Task<Match> WaitReadyAsync(TimeSpan timeout, string what)
    {
        var first = await Task.WhenAny(_ready.Task, _process.WaitForExitAsync(), Task.Delay(timeout));
        if (first != _ready.Task)
        {
            var lines = string.Join("\n", Lines);
            Dispose();
            throw new InvalidOperationException($"{what} did not start:\n" + lines);
        }
        return _ready.Task.Result;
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

    /// <summary>True once the process has exited within <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>Sends <paramref name="signal"/>; 0 when it was delivered, as kill(2) says.</summary>
    public int Signal(int signal) => SendSignal(_process.Id, signal);

    /// <summary>SIGKILL: the process goes at once, as a crash would; true once it has exited.</summary>
    public bool Kill()
    {
        _process.Kill(entireProcessTree: true);
        return _process.WaitForExit(10_000);
    }

    /// <summary>The files the process has mapped: every managed assembly it loaded is one of them.</summary>
    public IReadOnlyList<string> MappedFiles() =>
        File.ReadAllLines($"/proc/{_process.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length >= 6).Select(p => p[5]).Distinct().ToList();

    /// <summary>
    /// Lines that tell of a fault: anything on standard error, a log line above information, a stack
    /// trace; less the lines that contain one of <paramref name="expected"/>.
    /// </summary>
    public static IEnumerable<string> FaultLines(IEnumerable<string> lines, IReadOnlyCollection<string> expected) =>
        lines.Where(l => l.StartsWith("err: ", StringComparison.Ordinal) || FaultLine().IsMatch(l))
            .Where(l => !expected.Any(e => l.Contains(e, StringComparison.Ordinal)));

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
        if (_readyLine.Match(line) is { Success: true } m)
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

    public static string ServerAssembly() =>
        typeof(ServerChild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;

    /// <summary>The dotnet host running this process, so the child uses the same runtime.</summary>
    public static string DotnetHost()
    {
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            return Environment.ProcessPath!;
        }
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    [GeneratedRegex(@" (warn|fail|crit): |Exception|   at ")]
    private static partial Regex FaultLine();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
