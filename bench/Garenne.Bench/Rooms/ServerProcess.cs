using System.Diagnostics;

namespace Garenne.Bench.Rooms;

/// <summary>A room server (or the raw echo) in a child process, so that its CPU and memory are its own.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public static ServerProcess Start(string kind)
    {
        var p = StartSelf("rooms", "serve", kind);
        while (true)
        {
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("server process ended");
            if (line.StartsWith("PORT ", StringComparison.Ordinal))
            {
                return new ServerProcess(p, int.Parse(line[5..]));
            }
        }
    }

    /// <summary>This bench in another process, talking on its standard input and output.</summary>
    public static Process StartSelf(params string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.FileName = self;
            psi.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        }
        else
        {
            psi.FileName = self;
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return Process.Start(psi)!;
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

    public void Dispose()
    {
        try
        {
            _process.StandardInput.WriteLine("quit");
            if (!_process.WaitForExit(3000))
            {
                _process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
