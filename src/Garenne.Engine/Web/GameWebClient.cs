/*
 * Runs HTTP requests off the main loop and hands each result back to it through the main thread
 * queue. The public calls all go through Send, which returns a WebCall at once and leaves the
 * transfer to a pool task. That task reads the reply under a size limit, turns failures into an
 * error text and posts the completion. Dispose cancels one shared token that reaches each running
 * request, and such requests end as aborted rather than timed out.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Garenne.Engine.Logging;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Web;

/// <summary>
/// Form POSTs and GETs whose completions run on the main loop. Failures never throw into game code:
/// they complete the request with an error text.
/// </summary>
public sealed class GameWebClient : IDisposable
{
    public const string HostNotFound = "Cannot resolve destination host";
    public const string ConnectionRefused = "Cannot connect to destination host";
    public const string TimedOut = "Request timeout";
    public const string Aborted = "Request aborted";

    /// <summary>Largest reply kept, text or picture.</summary>
    public const int DefaultMaxReplyBytes = 4 * 1024 * 1024;

    private readonly MainThreadQueue _main;
    private readonly GameLog _log;
    private readonly HttpClient _http;
    /// <summary>
    /// Linked into each request's token, and also checked by the catch filters in Send to tell a
    /// closing client from a timeout.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();

    public GameWebClient(MainThreadQueue main, GameLog log, TimeSpan timeout)
        : this(main, log, timeout, static (host, ct) => Dns.GetHostAddressesAsync(host, ct))
    {
    }

    /// <summary>With a resolver of host names of its own (tests make names fail without any network).</summary>
    public GameWebClient(MainThreadQueue main, GameLog log, TimeSpan timeout, Func<string, CancellationToken, Task<IPAddress[]>> resolve)
    {
        _main = main;
        _log = log;
        Timeout = timeout;
        // The HttpClient's own timeout is switched off because Send arms one per request, which
        // also covers reading the body after the headers have arrived.
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            ConnectCallback = async (ctx, ct) =>
            {
                var host = ctx.DnsEndPoint.Host;
                // A literal IP address skips the resolver, so only real names go through it.
                var addresses = IPAddress.TryParse(host, out var ip) ? [ip] : await resolve(host, ct).ConfigureAwait(false);
                // An empty answer is raised as a socket error so that Describe reports it as
                // HostNotFound, like a failed lookup.
                if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(addresses, ctx.DnsEndPoint.Port, ct).ConfigureAwait(false);
                    // From here the stream owns the socket and closes it with the connection;
                    // until then only the catch below can release it.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// One limit for the connection attempt and for the whole exchange up to the last body byte.
    /// Picture decoding is outside it and has PictureDeadline.
    /// </summary>
    public TimeSpan Timeout { get; }

    /// <summary>Session token sent as "Authorization: Bearer" while set, only to <see cref="BearerOrigin"/>.</summary>
    public string? BearerToken { get; set; }

    /// <summary>The one origin (scheme, host, port) the token goes to: picture or other addresses never get it.</summary>
    public Uri? BearerOrigin { get; set; }

    public int MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;

    /// <summary>How long one picture may take to decode; after it the picture is dropped with one warning.</summary>
    public TimeSpan PictureDeadline { get; set; } = PictureDecoder.DefaultDeadline;

    /// <summary>POSTs the fields URL-encoded, in the order given.</summary>
    public WebCall PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            // Each pair adds at least its '=', so a non-empty body means a pair came before, even
            // one with an empty key. The fields a="1 2" and b=null give "a=1%202&b=".
            if (body.Length > 0) body.Append('&');
            body.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v ?? ""));
        }
        var content = new StringContent(body.ToString(), Encoding.UTF8);
        // Replaces the text/plain type that StringContent sets by default.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return Send("POST", url, content, image: false);
    }

    public WebCall PostForm(string url, params (string Key, string Value)[] fields) =>
        PostForm(url, fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    public WebCall Get(string url) => Send("GET", url, null, image: false);

    /// <summary>GETs a picture and decodes it (PNG, JPEG and others, see <see cref="PictureDecoder"/>) into a texture.</summary>
    public WebCall GetTexture(string url) => Send("GET", url, null, image: true);

    /// <summary>A GET whose failure is nobody's concern: it writes no warning line.</summary>
    public WebCall GetQuietly(string url) => Send("GET", url, null, image: false, quiet: true);

    private WebCall Send(string method, string url, HttpContent? content, bool image, bool quiet = false)
    {
        var request = new WebCall(method, url);
        // Only absolute http and https addresses go out. Others complete through the queue like a
        // normal reply, with status 0 and no warning line.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _main.Post(() => request.Complete(0, "", "Invalid URL", null));
            return request;
        }
        var origin = BearerOrigin;
        // Scheme, host and port must all match, so the same host over http gets no token meant for
        // https. With no BearerOrigin set, no token is sent.
        var token = origin != null && Uri.Compare(uri, origin, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0
            ? BearerToken : null;
        // Copied with the token before the task starts, so changing these properties later does
        // not affect a request already sent.
        var max = MaxReplyBytes;
        var pictureDeadline = PictureDeadline;
        // Begun before the task starts and ended only after the completion is posted, so the queue
        // is told of the outside work for as long as a result is still due.
        _main.BeginExternal();
        _ = Task.Run(async () =>
        {
            int status = 0;
            string text = "";
            string? error = null;
            Texture? texture = null;
            try
            {
                using var msg = new HttpRequestMessage(new HttpMethod(method), uri) { Content = content };
                if (!string.IsNullOrEmpty(token)) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // Fires on Dispose or when the timeout runs out, whichever comes first.
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                cts.CancelAfter(Timeout);
                // Returning at the headers leaves the body unread, so ReadLimited can stop an
                // oversized one instead of having it buffered whole.
                using var reply = await _http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                status = (int)reply.StatusCode;
                var bytes = await ReadLimited(reply.Content, max, cts.Token).ConfigureAwait(false);
                // Applies whatever the status, so a 200 reply can still complete with an error;
                // callers must look at the error, not only the status.
                if (bytes == null) error = "Reply too large";
                else if (!reply.IsSuccessStatusCode)
                {
                    // The body of a failed reply is kept as text beside the error.
                    text = Encoding.UTF8.GetString(bytes);
                    error = $"HTTP/{reply.Version.Major}.{reply.Version.Minor} {status} {reply.ReasonPhrase ?? ReasonOf(reply.StatusCode)}".TrimEnd();
                }
                else if (image)
                {
                    // Off the main loop and the pool, with a deadline: a picture the decoder chokes on costs one warning.
                    try { texture = await PictureDecoder.DecodeAsync(url, bytes, pictureDeadline, _stop.Token).ConfigureAwait(false); }
                    catch (FormatException e) { error = "Invalid picture: " + e.Message; }
                    catch (TimeoutException) { error = $"Picture dropped: not decoded within {pictureDeadline.TotalSeconds:0.###} s"; }
                }
                else text = Encoding.UTF8.GetString(bytes);
            }
            catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
            {
                // The client is still open, so the cancellation is taken as the request's own
                // timer.
                error = TimedOut;
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // The client was disposed under the request (the game is closing): nothing failed, so no warning.
                error = Aborted;
            }
            catch (HttpRequestException e)
            {
                error = Describe(e);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            if (error != null && error != Aborted && !quiet) _log.Warning($"{method} {SafeUrl(uri)} : {error}");
            _main.Post(() => request.Complete(status, text, error, texture));
            _main.EndExternal();
        });
        return request;
    }

    private static async Task<byte[]?> ReadLimited(HttpContent content, int max, CancellationToken ct)
    {
        // An unannounced length is null, which compares false here, so the loop below has to count
        // the bytes itself.
        if (content.Headers.ContentLength > max) return null;
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer never exceeds the limit. With max 100 and 90
            // bytes held, 10 more are kept and 11 give null.
            if (ms.Length + n > max) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static string Describe(HttpRequestException e)
    {
        // Socket errors from the connect callback arrive wrapped, so the chain of inner exceptions
        // is searched for a code with a fixed text; other codes let the search go on.
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException se)
            {
                switch (se.SocketErrorCode)
                {
                    case SocketError.HostNotFound:
                    case SocketError.NoData:
                    case SocketError.TryAgain:
                        return HostNotFound;
                    case SocketError.ConnectionRefused:
                        return ConnectionRefused;
                    case SocketError.TimedOut:
                        return TimedOut;
                }
            }
        }
        // Reached when no listed socket code was found; the broader category then picks the text,
        // so other connection failures also read as ConnectionRefused.
        if (e.HttpRequestError == HttpRequestError.NameResolutionError) return HostNotFound;
        if (e.HttpRequestError == HttpRequestError.ConnectionError) return ConnectionRefused;
        return e.Message;
    }

    private static string ReasonOf(HttpStatusCode code) => code.ToString();

    // Queries may carry ids; keep the log to the path.
    private static string SafeUrl(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    public void Dispose()
    {
        // Cancelled before the HttpClient is disposed, so requests that break off find the token
        // set and end as Aborted without a warning.
        _stop.Cancel();
        _http.Dispose();
    }
}
