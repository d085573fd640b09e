using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Garenne.Server.Tests;

/// <summary>
/// Debian's nginx as a load balancer in front of web nodes, on loopback, run from a config written
/// into a folder of its own; its error log is read back by the test.
/// </summary>
internal sealed class NginxProcess : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";
    private readonly Process _process;
    private readonly string _folder;

    private NginxProcess(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    public string ErrorLogPath => Path.Combine(_folder, "error.log");

    /// <summary>
    /// Starts nginx spreading requests over <paramref name="upstreams"/>. A node that refuses a connection
    /// is left out for a while and the request goes to the next one; a request already sent is never sent
    /// twice (a save or a sign-up must not run on two nodes).
    /// </summary>
    public static async Task<NginxProcess> StartAsync(string folder, IEnumerable<Uri> upstreams)
    {
        var port = FreeTcpPort();
        var servers = string.Concat(upstreams.Select(u => $"    server 127.0.0.1:{u.Port} max_fails=1 fail_timeout=30s;\n"));
        // Started as root, nginx would hand its workers to "nobody", who may not write in this folder.
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        var config = $$"""
            {{user}}worker_processes 1;
            error_log {{folder}}/error.log info;
            pid {{folder}}/nginx.pid;
            events { worker_connections 512; }
            http {
              access_log off;
              client_body_temp_path {{folder}}/body;
              proxy_temp_path {{folder}}/proxy;
              fastcgi_temp_path {{folder}}/fastcgi;
              uwsgi_temp_path {{folder}}/uwsgi;
              scgi_temp_path {{folder}}/scgi;
              client_max_body_size 256k;
              client_body_buffer_size 256k;
              upstream nodes {
            {{servers}}  }
              server {
                listen 127.0.0.1:{{port}};
                location / {
                  proxy_pass http://nodes;
                  proxy_http_version 1.1;
                  proxy_set_header X-Forwarded-For $remote_addr;
                  proxy_connect_timeout 2s;
                  proxy_read_timeout 20s;
                  proxy_next_upstream error timeout;
                  proxy_next_upstream_tries 2;
                }
              }
            }
            """;
        var file = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(file, config);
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
        var nginx = new NginxProcess(process, folder, port);
        var waited = Stopwatch.StartNew();
        while (true)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return nginx;
            }
            catch (SocketException) when (waited.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                var said = process.HasExited ? await process.StandardError.ReadToEndAsync() : "";
                nginx.Dispose();
                throw new InvalidOperationException($"nginx did not listen on {port}: {said}\n{nginx.ErrorLog()}");
            }
        }
    }

    public string ErrorLog() => File.Exists(ErrorLogPath) ? File.ReadAllText(ErrorLogPath) : "";

    /// <summary>Error log lines at "error" or worse that hold none of <paramref name="expected"/>.</summary>
    public IReadOnlyList<string> UnexpectedErrors(params string[] expected) =>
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

    private static int FreeTcpPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
