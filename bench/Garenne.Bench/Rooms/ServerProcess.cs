using System.Diagnostics;
using System.Globalization;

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

    /// <summary>
    /// CPU seconds and name of each of the server's threads by thread id, from /proc (empty elsewhere): one thread
    /// near a whole core is the server's ceiling, whatever the bots do.
    /// </summary>
    public Dictionary<int, (string Name, double Seconds)> ThreadCpu()
    {
        var cpu = new Dictionary<int, (string, double)>();
        var tasks = $"/proc/{_process.Id}/task";
        if (!Directory.Exists(tasks))
        {
            return cpu;
        }
        foreach (var dir in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // Fields after the name (which may hold spaces): state is the first, utime and stime the 12th and 13th.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                cpu[int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture)] = (name, ticks / ClockTicksPerSecond);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                // The thread ended meanwhile.
            }
        }
        return cpu;
    }

    // Linux reports thread times in USER_HZ, 100 on every common build.
    private const double ClockTicksPerSecond = 100;

    /// <summary>Datagrams the server has sealed (sent) and opened (received) so far, and how often a thread waited for a lock.</summary>
    public (long Sent, long Received, long LockWaits) Datagrams()
    {
        _process.StandardInput.WriteLine("datagrams");
        _process.StandardInput.Flush();
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("DATAGRAMS ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                return (long.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture),
                    parts.Length > 3 ? long.Parse(parts[3], CultureInfo.InvariantCulture) : 0);
            }
        }
        throw new InvalidOperationException("server process ended");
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
