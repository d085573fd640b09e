namespace Garenne.Server.Tests;

/// <summary>nginx in front of the test's web nodes; its error log is read back by the test.</summary>
internal sealed class NginxProcess : IDisposable
{
    public const string Executable = NginxFront.Executable;

    /// <summary>
    /// A node that refuses a connection is left out for a while and the request goes to the next one; a
    /// request already sent is never sent twice (a save or a sign-up must not run on two nodes).
    /// </summary>
    private static readonly NginxSettings Settings = new()
    {
        UpstreamServerParameters = " max_fails=1 fail_timeout=30s",
        Http = ["client_max_body_size 256k;"],
        Location =
        [
            "proxy_set_header X-Forwarded-For $remote_addr;",
            "proxy_connect_timeout 2s;",
            "proxy_read_timeout 20s;",
            "proxy_next_upstream error timeout;",
            "proxy_next_upstream_tries 2;",
        ],
    };

    private readonly NginxFront _front;

    private NginxProcess(NginxFront front)
    {
        _front = front;
        Address = new Uri($"http://127.0.0.1:{front.Port}/");
    }

    public Uri Address { get; }

    public string ErrorLogPath => _front.ErrorLogPath;

    /// <summary>Starts nginx spreading requests over <paramref name="upstreams"/>.</summary>
    public static async Task<NginxProcess> StartAsync(string folder, IEnumerable<Uri> upstreams) =>
        new(await NginxFront.StartAsync(folder, upstreams.Select(u => u.Port), Settings));

    public string ErrorLog() => _front.ErrorLog();

    /// <summary>Error log lines at "error" or worse that hold none of <paramref name="expected"/>.</summary>
    public IReadOnlyList<string> UnexpectedErrors(params string[] expected) => _front.Errors(expected);

    public void Dispose() => _front.Dispose();
}
