using System.Diagnostics;
using System.Text.Json;

namespace Garenne.Bench.Web;

/// <summary>The load generator's own process, started from this executable in its "web-load" mode.</summary>
sealed class LoadProcess : IAsyncDisposable
{
    readonly Process process;

    LoadProcess(Process process) => this.process = process;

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

    public int ProcessId => process.Id;

    public async Task<LoadReport> RunAsync(LoadJob job)
    {
        await process.StandardInput.WriteLineAsync(JsonSerializer.Serialize(job));
        await process.StandardInput.FlushAsync();
        var line = await process.StandardOutput.ReadLineAsync()
            ?? throw new InvalidOperationException($"the load generator ended (exit {(process.HasExited ? process.ExitCode : -1)})");
        return JsonSerializer.Deserialize<LoadReport>(line)!;
    }

    public async ValueTask DisposeAsync()
    {
        process.StandardInput.Close();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await process.WaitForExitAsync(wait.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
        }
        process.Dispose();
    }
}
