using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Garenne.Game.Tests.Online;

/// <summary>
/// A loopback HTTP server whose replies a test scripts per request, for replies the real service never
/// gives and for requests held until the test lets them go.
/// </summary>
internal sealed class ScriptedWebService : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly List<Seen> _seen = new();

    public ScriptedWebService(Func<Seen, Task<(int Status, string Body)>> reply)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _ = Task.Run(() => ServeAsync(reply));
    }

    public sealed record Seen(string Path, string Body, string? Authorization)
    {
        /// <summary>A form field of the body, decoded; null when absent.</summary>
        public string? Field(string name) =>
            Body.Split('&').Select(p => p.Split('=', 2)).Where(p => p[0] == name).Select(p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : "")).FirstOrDefault();

        public string? Operation => Field("operation");

        /// <summary>The address's query, with its "?".</summary>
        public string Query { get; init; } = "";
    }

    /// <summary>Replies by operation; for anything the script leaves out "OK", and no news (an empty reply) to the menu's news check.</summary>
    public static ScriptedWebService ByOperation(Func<string?, Seen, (int, string)?> reply) =>
        new(seen => Task.FromResult(reply(seen.Operation, seen) ?? (200, seen.Path == WebPaths.News ? "" : "OK")));

    public string BaseAddress { get; }

    public IReadOnlyList<Seen> Requests
    {
        get { lock (_seen) return _seen.ToArray(); }
    }

    private async Task ServeAsync(Func<Seen, Task<(int, string)>> reply)
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
                var seen = new Seen(ctx.Request.Url!.AbsolutePath, body, ctx.Request.Headers["Authorization"]) { Query = ctx.Request.Url.Query };
                lock (_seen) _seen.Add(seen);
                var (status, text) = await reply(seen);
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(text);
                // A known length, not a chunked body: the listener's chunked end of an empty reply, sent late on
                // a kept-alive connection, was read as the next reply's status line ("0").
                ctx.Response.ContentLength64 = bytes.Length;
                try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); } catch (Exception) { }
            });
        }
    }

    public void Dispose() => _listener.Close();
}
