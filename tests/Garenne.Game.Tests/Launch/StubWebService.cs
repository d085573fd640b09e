using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Garenne.Game.Tests.Launch;

/// <summary>A loopback HTTP server whose version-check reply a test sets, for the replies a sane service never gives.</summary>
internal sealed class StubWebService : IDisposable
{
    private readonly HttpListener _listener = new();
    private int _hits;

    public StubWebService()
    {
        // Port 0 makes the system pick a free port. The probe lets it go again before the
        // listener, which needs a definite number, takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseAddress = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseAddress + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }
    public int Status { get; set; } = 200;
    public string Reply { get; set; } = "OK";
    public int Hits => Volatile.Read(ref _hits);
    public string? LastBody { get; private set; }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            LastBody = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            Interlocked.Increment(ref _hits);
            ctx.Response.StatusCode = Status;
            var bytes = Encoding.UTF8.GetBytes(Reply);
            // A known length: a late chunked end on a kept-alive connection reads as the next reply's status line.
            ctx.Response.ContentLength64 = bytes.Length;
            try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); } catch (Exception) { }
        }
    }

    public void Dispose() => _listener.Close();
}
