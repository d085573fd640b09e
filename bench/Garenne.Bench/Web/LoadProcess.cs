/*
 * Starts this executable again as a child and talks to it over redirected pipes: RunAsync writes a
 * job as one JSON line, then reads one line back as its report. Replies carry nothing that ties
 * them to a job, so runs on one instance must follow one another.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Garenne.Bench.Web;

/// <summary>The load generator's own process, started from this executable in its "web-load" mode.</summary>
sealed class LoadProcess : IAsyncDisposable
{
    readonly Process _process;

    LoadProcess(Process process) => this._process = process;

    public static LoadProcess Start()
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var host = Environment.ProcessPath!;
        start.FileName = host;
        // Run as "dotnet Garenne.Bench.dll", the host needs the assembly again.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(LoadProcess).Assembly.Location);
        start.ArgumentList.Add("web-load");
        return new LoadProcess(Process.Start(start) ?? throw new InvalidOperationException("the load generator did not start"));
    }

    public int ProcessId => _process.Id;

    public async Task<LoadReport> RunAsync(LoadJob job)
    {
        await _process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(job));
        await _process.StandardInput.FlushAsync();
        // A null line means the child closed its stdout; -1 is shown while the process itself has
        // not exited yet.
        var line = await _process.StandardOutput.ReadLineAsync()
            ?? throw new InvalidOperationException($"the load generator ended (exit {(_process.HasExited ? _process.ExitCode : -1)})");
        return JsonSerializer.Deserialize<LoadReport>(line)!;
    }

    public async ValueTask DisposeAsync()
    {
        // End of input ends the child's read loop and so the process. One still busy after ten
        // seconds is killed, so disposal cannot wait on it for good.
        _process.StandardInput.Close();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill();
        }
        _process.Dispose();
    }
}
