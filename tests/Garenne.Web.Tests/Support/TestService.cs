using System.Net;
using System.Net.Http.Headers;

namespace Garenne.Web.Tests.Support;

/// <summary>The real service on a free loopback port and a client that speaks its forms.</summary>
public sealed class TestService : IAsyncDisposable
{
    TestService(WebServiceHost host, WebServiceOptions options)
    {
        Host = host;
        Options = options;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public WebServiceHost Host { get; }
    public WebServiceOptions Options { get; }
    public HttpClient Http { get; }

    public static async Task<TestService> StartAsync(WebServiceOptions options, Microsoft.Extensions.Logging.ILoggerProvider? logs = null) =>
        new(await WebServiceHost.StartAsync(options, logs), options);

    public async Task<(HttpStatusCode Status, string Text)> PostAsync(string path, string? token = null, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> PostOkAsync(string path, string? token = null, params (string Name, string Value)[] fields)
    {
        var (status, text) = await PostAsync(path, token, fields);
        Assert.Equal(HttpStatusCode.OK, status);
        return text;
    }

    /// <summary>Signs up (or in) and returns the account number and the session token.</summary>
    public async Task<(int Id, string Token)> AccountAsync(string name, string password, bool create = true)
    {
        var reply = await PostOkAsync("/connect.php", null,
            ("operation", create ? "createWithInt" : "connectWithInt"), ("name", name), ("pwd", password));
        var pieces = reply.Split(';');
        Assert.True(pieces.Length == 3 && pieces[0] == "SUCCES", reply);
        return (int.Parse(pieces[1]), pieces[2]);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }
}
