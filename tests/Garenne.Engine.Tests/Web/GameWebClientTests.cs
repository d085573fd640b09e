/*
 * Checks GameWebClient with real HTTP requests to a listener on loopback. A call goes from the
 * test to Serve, which records the request in _seen and replies by path; the client then queues
 * the completion on _main, and it takes effect only when Await drains that queue on the test's
 * thread. Warnings go through _logs to _watch, so a test must announce the ones it provokes before
 * making the calls. The listener, port and client are new for each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Garenne.Engine.Logging;
using Garenne.Engine.Web;
using Garenne.Testing;

namespace Garenne.Engine.Tests.Web;

/// <summary>Against a small HTTP server on loopback; the client's warnings are watched as a game's are.</summary>
public sealed class GameWebClientTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    private readonly MainThreadQueue _main = new();
    private readonly GameWebClient _client;
    /// <summary>
    /// Server tasks add to this list under its lock, since several requests can be handled at once.
    /// </summary>
    private readonly List<(string Method, string Path, string Body, string? Auth)> _seen = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly PlainLineLoggerProvider _logs = new(null, console: false);
    private readonly LogWatch _watch;

    // The largest picture the game takes, made once: it takes the decoder far longer than a millisecond.
    private static readonly Lazy<byte[]> Huge = new(() =>
        PngWriter.Write(PictureDecoder.MaxSide, PictureDecoder.MaxSide, (x, y) => (uint)(y / 64 % 2) << 16 | 0x336600FF, new PngFormat(6, 8)));

    public GameWebClientTests()
    {
        var port = FreePort();
        _base = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(_base + "/");
        _listener.Start();
        _ = Task.Run(Serve);
        _watch = new LogWatch(_logs);
        // The one-second limit is well under the five seconds of "/slow". The resolver knows only
        // "localhost" and fails for other names, so a missing host gives the same result on a
        // machine with or without a network.
        _client = new GameWebClient(_main, new GameLog(_logs.CreateLogger("web")), TimeSpan.FromSeconds(1), (host, _) =>
            host == "localhost" ? Task.FromResult(new[] { IPAddress.Loopback }) : throw new SocketException((int)SocketError.HostNotFound));
    }

    /// <summary>
    /// Port 0 lets the system choose. The port is given up again before returning, so the caller
    /// can bind it, or use it as an address where nothing listens.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending wait throw, which ends the loop; cancelling
            // the token would not wake it.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request runs in its own task, so "/slow" does not hold up the next one.
            _ = Task.Run(async () =>
            {
                var body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
                // Recorded before the reply is made: a test that has its answer will find the
                // entry, and "/slow" shows up while still waiting.
                lock (_seen) _seen.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, body, ctx.Request.Headers["Authorization"]));
                var r = ctx.Response;
                byte[] reply;
                switch (ctx.Request.Url!.AbsolutePath)
                {
                    case "/echo": reply = Encoding.UTF8.GetBytes("OK\n" + body); break;
                    case "/fail": r.StatusCode = 500; reply = "oops"u8.ToArray(); break;
                    case "/expired": r.StatusCode = 401; r.ContentType = "text/plain; charset=utf-8"; reply = Encoding.UTF8.GetBytes("ERROR;Session expirée"); break;
                    case "/busy": r.StatusCode = 429; reply = Encoding.UTF8.GetBytes("ERROR;Trop de tentatives"); break;
                    case "/slow": await Task.Delay(5000); reply = []; break;
                    case "/big": reply = new byte[3000]; break;
                    case "/huge.png": reply = Huge.Value; break;
                    case "/pic.png": reply = PngWriter.Rgba(5, 4, (x, y) => (uint)(x * 50) << 24 | (uint)(y * 60) << 16 | 0x80FFu); break;
                    default: reply = "?"u8.ToArray(); break;
                }
                // The client may have timed out or gone by now, and nobody awaits this task to
                // hear of a failed write.
                try { await r.OutputStream.WriteAsync(reply); r.Close(); } catch (Exception) { }
            });
        }
    }

    /// <summary>
    /// Plays the part of the main loop, rethrowing what a queued action throws. Gives up after ten
    /// seconds, and returns the same call so that checks can be chained.
    /// </summary>
    private WebCall Await(WebCall req)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!req.IsDone && DateTime.UtcNow < end)
        {
            _main.Drain(e => throw e);
            Thread.Sleep(2);
        }
        Assert.True(req.IsDone, "request never completed");
        return req;
    }

    [Fact]
    public void Form_fields_go_in_order_url_encoded_with_the_bearer_token_and_complete_on_the_main_loop()
    {
        _client.BearerToken = "tok123";
        _client.BearerOrigin = new Uri(_base);
        var req = _client.PostForm(_base + "/echo", ("version", "1.0.0"), ("pseudo", "Zoé & co=1"), ("empty", ""));
        // Leaves time for the reply to arrive, so that only the missing drain can keep the call
        // unfinished.
        Thread.Sleep(200);
        Assert.False(req.IsDone);                      // nothing completes until the main loop drains
        Await(req);
        Assert.Null(req.Error);
        Assert.Equal(200, req.StatusCode);
        // Values are escaped as UTF-8 bytes (é gives %C3%A9), a space becomes %20 rather than +,
        // and an empty field is still sent.
        Assert.Equal("OK\nversion=1.0.0&pseudo=Zo%C3%A9%20%26%20co%3D1&empty=", req.Text);
        Assert.Equal("Bearer tok123", _seen.Single().Auth);

        // Another origin (a picture address on another host or port) never gets the token.
        _client.BearerOrigin = new Uri("http://127.0.0.1:1");
        // The address called is the same as before; only the origin the token belongs to has
        // changed.
        Await(_client.PostForm(_base + "/echo", ("version", "1.0.0")));
        Assert.Null(_seen.Last().Auth);
    }

    [Fact]
    public void Failures_complete_with_the_error_texts_the_game_reads()
    {
        foreach (var line in new[] { "/fail : HTTP/1.1 500 Internal Server Error", "update.php : " + GameWebClient.HostNotFound,
                     "/ : " + GameWebClient.ConnectionRefused, "/slow : " + GameWebClient.TimedOut, "/big : Reply too large" })
            _watch.Expect(line);
        var http = Await(_client.Get(_base + "/fail"));
        Assert.Equal("HTTP/1.1 500 Internal Server Error", http.Error);
        Assert.Equal(500, http.StatusCode);

        var host = Await(_client.Get("http://no-such-host.example/kpw/update.php"));
        Assert.Equal(GameWebClient.HostNotFound, host.Error);
        // Pins the wording itself, which a comparison with the constant alone would not.
        Assert.Equal("Cannot resolve destination host", host.Error);
        Assert.Equal(0, host.StatusCode);

        var refused = Await(_client.Get($"http://127.0.0.1:{FreePort()}/"));
        Assert.Equal(GameWebClient.ConnectionRefused, refused.Error);

        var slow = Await(_client.Get(_base + "/slow"));
        Assert.Equal(GameWebClient.TimedOut, slow.Error);

        // The reply of 3000 bytes is now three times the limit.
        _client.MaxReplyBytes = 1000;
        Assert.Equal("Reply too large", Await(_client.Get(_base + "/big")).Error);
        Assert.Equal("Invalid URL", Await(_client.Get("ftp://x/")).Error);
    }

    [Theory]
    [InlineData("/expired", 401, "HTTP/1.1 401 Unauthorized", "ERROR;Session expirée")]
    [InlineData("/busy", 429, "HTTP/1.1 429 Too Many Requests", "ERROR;Trop de tentatives")]
    [InlineData("/fail", 500, "HTTP/1.1 500 Internal Server Error", "oops")]
    public void An_error_status_hands_its_body_to_the_game_beside_the_status_and_the_error_text(string path, int status, string error, string body)
    {
        _watch.Expect($"POST {_base}{path} : {error}");
        _watch.Expect("connect.php : " + GameWebClient.HostNotFound);
        var call = Await(_client.PostForm(_base + path, ("operation", "get")));
        Assert.Equal((status, error, body), (call.StatusCode, call.Error, call.Text));
        Assert.True(call.HasReply);
        Assert.False(call.Succeeded);

        var offline = Await(_client.Get("http://no-such-host.example/connect.php"));
        // With no reply at all the status is 0 and the text is empty rather than null; HasReply
        // tells this from an error status with a body.
        Assert.Equal((0, GameWebClient.HostNotFound, "", false), (offline.StatusCode, offline.Error, offline.Text, offline.HasReply));
    }

    [Fact]
    public void Pictures_are_decoded_and_a_broken_picture_is_an_error()
    {
        var pic = Await(_client.GetTexture(_base + "/pic.png"));
        Assert.Null(pic.Error);
        Assert.Equal((5, 4), (pic.Texture!.Width, pic.Texture.Height));
        // Rows follow one another, so the index is y * 5 + x = 19. Red is 4 * 50 = 200 (C8), green
        // 3 * 60 = 180 (B4), then blue 80 and alpha FF.
        Assert.Equal(0xC8B480FFu, pic.Texture.Pixels[3 * 5 + 4]);   // x=4, y=3
        _watch.Expect("/echo : Invalid picture");
        // The echo of an empty body is just "OK" and a line break, which no picture decoder
        // accepts.
        var bad = Await(_client.GetTexture(_base + "/echo"));
        Assert.StartsWith("Invalid picture", bad.Error);
        Assert.Null(bad.Texture);
    }

    [Fact]
    public void A_picture_not_decoded_by_the_deadline_is_dropped_with_an_error()
    {
        _client.PictureDeadline = TimeSpan.FromMilliseconds(1);
        _watch.Expect("/huge.png : Picture dropped");
        // Builds the picture beforehand; made inside the server, it could use up the one-second
        // request limit and end in a timeout instead.
        _ = Huge.Value;
        var pic = Await(_client.GetTexture(_base + "/huge.png"));
        Assert.Equal("Picture dropped: not decoded within 0.001 s", pic.Error);
        Assert.Null(pic.Texture);
    }

    private bool Seen(string path)
    {
        lock (_seen) return _seen.Any(s => s.Path == path);
    }

    [Fact]
    public void Requests_cut_by_the_client_s_own_disposal_end_as_aborted_without_a_warning()
    {
        // Ten seconds is longer than "/slow" takes, so a timeout can't be what ends the call.
        var client = new GameWebClient(_main, new GameLog(_logs.CreateLogger("web")), TimeSpan.FromSeconds(10));
        var atServer = client.Get(_base + "/slow");
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!Seen("/slow") && DateTime.UtcNow < end) Thread.Sleep(2);
        // Some of these are still queued when the client goes: they meet a disposed connection pool.
        var queued = Enumerable.Range(0, 20).Select(_ => client.PostForm(_base + "/echo", ("n", "1"))).ToList();
        client.Dispose();

        Assert.Equal(GameWebClient.Aborted, Await(atServer).Error);
        // A queued call may have finished before the disposal or been cut by it, so both outcomes
        // are accepted. No warning is announced, so none may come.
        foreach (var call in queued) Assert.Contains(Await(call).Error, new[] { null, GameWebClient.Aborted });
    }

    public void Dispose()
    {
        _stop.Cancel();
        _client.Dispose();
        _listener.Close();
        _logs.Dispose();
        // Comes last so that warnings logged while the client shuts down are checked too.
        _watch.Verify();
    }
}
