using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Garenne.Testing;

/// <summary>What sets one nginx front apart from another: each list holds whole directives of its block.</summary>
internal sealed record NginxSettings
{
    public int Workers { get; init; } = 1;

    public int WorkerConnections { get; init; } = 512;

    public string ErrorLogLevel { get; init; } = "info";

    /// <summary>Written after each upstream's address, e.g. " max_fails=1".</summary>
    public string UpstreamServerParameters { get; init; } = "";

    public IReadOnlyList<string> Http { get; init; } = [];

    public IReadOnlyList<string> Upstream { get; init; } = [];

    public IReadOnlyList<string> Server { get; init; } = [];

    /// <summary>Beyond proxy_pass to the upstreams over HTTP/1.1.</summary>
    public IReadOnlyList<string> Location { get; init; } = [];
}

/// <summary>
/// Debian's nginx as a load balancer in front of web nodes, on loopback, run from a config written
/// into a folder of its own, where it keeps its error log too.
/// </summary>
internal sealed class NginxFront : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";
    private static readonly TimeSpan ListenTimeout = TimeSpan.FromSeconds(10);
    private readonly Process _process;
    private readonly string _folder;

    private NginxFront(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Port = port;
    }

    public int Port { get; }

    public string ErrorLogPath => Path.Combine(_folder, "error.log");

    /// <summary>Writes the config into <paramref name="folder"/>, starts nginx and waits until it accepts connections.</summary>
    public static async Task<NginxFront> StartAsync(string folder, IEnumerable<int> upstreamPorts, NginxSettings settings)
    {
        var port = FreeTcpPort();
        var file = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(file, Config(folder, port, upstreamPorts, settings));
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-p", folder, "-c", file, "-g", "daemon off;" })
        {
            info.ArgumentList.Add(a);
        }
        var process = Process.Start(info)!;
        var front = new NginxFront(process, folder, port);
        var waited = Stopwatch.StartNew();
        while (true)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return front;
            }
            catch (SocketException) when (waited.Elapsed < ListenTimeout && !process.HasExited)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                var said = process.HasExited ? await process.StandardError.ReadToEndAsync() : "";
                front.Dispose();
                throw new InvalidOperationException($"nginx did not listen on {port}: {said}\n{front.ErrorLog()}");
            }
        }
    }

    public string ErrorLog() => File.Exists(ErrorLogPath) ? File.ReadAllText(ErrorLogPath) : "";

    /// <summary>Error log lines at "error" or worse that hold none of <paramref name="expected"/>.</summary>
    public IReadOnlyList<string> Errors(params string[] expected) =>
        ErrorLog().Split('\n')
            .Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[crit]", StringComparison.Ordinal) ||
                l.Contains("[alert]", StringComparison.Ordinal) || l.Contains("[emerg]", StringComparison.Ordinal))
            .Where(l => !expected.Any(e => l.Contains(e, StringComparison.Ordinal)))
            .ToList();

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // SIGQUIT: nginx's graceful stop; its workers go with the master.
            _ = Kill(_process.Id, 3);
            if (!_process.WaitForExit(10_000))
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        _process.Dispose();
    }

    private static string Config(string folder, int port, IEnumerable<int> upstreamPorts, NginxSettings settings)
    {
        static string Lines(IEnumerable<string> directives, string indent) => string.Concat(directives.Select(d => indent + d + "\n"));
        var servers = Lines(upstreamPorts.Select(p => $"server 127.0.0.1:{p}{settings.UpstreamServerParameters};"), "    ");
        // Started as root, nginx would hand its workers to "nobody", who may not write in this folder.
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        return $$"""
            {{user}}worker_processes {{settings.Workers}};
            error_log {{folder}}/error.log {{settings.ErrorLogLevel}};
            pid {{folder}}/nginx.pid;
            events { worker_connections {{settings.WorkerConnections}}; }
            http {
              access_log off;
              client_body_temp_path {{folder}}/body;
              proxy_temp_path {{folder}}/proxy;
              fastcgi_temp_path {{folder}}/fastcgi;
              uwsgi_temp_path {{folder}}/uwsgi;
              scgi_temp_path {{folder}}/scgi;
              client_body_buffer_size 256k;
            {{Lines(settings.Http, "  ")}}  upstream nodes {
            {{servers}}{{Lines(settings.Upstream, "    ")}}  }
              server {
                listen 127.0.0.1:{{port}};
            {{Lines(settings.Server, "    ")}}    location / {
                  proxy_pass http://nodes;
                  proxy_http_version 1.1;
            {{Lines(settings.Location, "      ")}}    }
              }
            }
            """;
    }

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
