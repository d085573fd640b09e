using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Garenne.Web;

namespace Garenne.Bench.Fuzz;

/// <summary>
/// The web service's forms, every path the game posts to: each input is "PATH\nBODY" mutated whole (so paths and
/// queries change too), posted URL-encoded, half with a signed-in player's token. An answer of 500 or more is
/// counted, and an error the service logs (an unhandled exception) is an escape.
/// </summary>
public sealed class WebTarget : IFuzzTarget
{
    private readonly string _folder = Directory.CreateTempSubdirectory("garenne-fuzz-web-").FullName;
    private readonly CountingLogger _log = new();
    private readonly WebServiceHost _host;
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ByteMutator _mutator;
    private readonly string _token;
    private long _serverErrors;
    private long _errorsSeen;

    public WebTarget(int seed)
    {
        _host = WebServiceHost.StartAsync(new WebServiceOptions
        {
            DataDirectory = _folder,
            // Every request comes from one address: the fuzz is of the forms, not of the limits.
            AttemptsPerAddress = int.MaxValue,
            SignInFailuresPerPseudo = int.MaxValue,
        }, _log).GetAwaiter().GetResult();
        _mutator = new ByteMutator(seed, Seeds.Of("web"), ["&", "=", "operation=", "%26", "%3D", "%3B", "?", "/", "..", "%2e%2e", "+", "id=", "membre=", "type="]);
        var signUp = Post("/connect.php", "operation=createWithInt&name=Lapin01&pwd=secret1", null).GetAwaiter().GetResult();
        _token = signUp.Text.Split(';').ElementAtOrDefault(2) ?? "";
    }

    public string Name => "web";

    public long ServerErrors => Interlocked.Read(ref _serverErrors);

    public long LogLines => _log.Lines;

    public byte[] Next() => _mutator.Next();

    // What never left this process: an address the client cannot form.
    public bool IsRefusal(Exception e) => e is UriFormatException;

    public void Run(byte[] input)
    {
        var text = Encoding.UTF8.GetString(input);
        var newline = text.IndexOf('\n');
        var (path, body) = newline < 0 ? (text, "") : (text[..newline], text[(newline + 1)..]);
        if (!path.StartsWith('/')) path = "/" + path;
        var (status, _) = Post(path, body, _mutator.Random.Next(2) == 0 ? _token : null).GetAwaiter().GetResult();
        if ((int)status >= 500) Interlocked.Increment(ref _serverErrors);
        var errors = _log.Errors;
        if (errors > _errorsSeen)
        {
            _errorsSeen = errors;
            throw new InvalidOperationException("service logged: " + _log.LastError);
        }
    }

    private async Task<(HttpStatusCode Status, string Text)> Post(string path, string body, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_host.BaseAddress.GetLeftPart(UriPartial.Authority) + path, UriKind.Absolute))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await _http.SendAsync(request);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public bool StillAnswers()
    {
        try
        {
            return Post("/kpw/news.php", "", null).GetAwaiter().GetResult().Status == HttpStatusCode.OK;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _http.Dispose();
        _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
        foreach (var line in _log.First) Console.WriteLine("  service: " + line);
    }
}
