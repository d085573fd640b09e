using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;

namespace Garenne.Web.Tests.Support;

/// <summary>
/// The real service on a free loopback port and a client that speaks its forms. Its log is watched: an
/// error line or an exception that the test did not declare with <see cref="ExpectErrors"/> fails the test
/// when the service is disposed (or at <see cref="AssertNoUnexpectedErrors"/>).
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    readonly List<string> _expectedErrors = [];
    bool _disposed;

    TestService(WebServiceHost host, WebServiceOptions options, CollectingLogs logs)
    {
        Host = host;
        Options = options;
        Logs = logs;
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public WebServiceHost Host { get; }
    public WebServiceOptions Options { get; }
    public HttpClient Http { get; }

    /// <summary>Everything the service logged; the same object as the one given to <see cref="StartAsync"/>, if any.</summary>
    public CollectingLogs Logs { get; }

    public static async Task<TestService> StartAsync(WebServiceOptions options, ILoggerProvider? logs = null)
    {
        var collecting = logs as CollectingLogs ?? new CollectingLogs();
        ILoggerProvider provider = logs == null || logs == collecting ? collecting : new BothProviders(collecting, logs);
        return new(await WebServiceHost.StartAsync(options, provider), options, collecting);
    }

    /// <summary>Declares error lines the test provokes on purpose: lines holding any of these texts do not fail it.</summary>
    public TestService ExpectErrors(params string[] fragments)
    {
        lock (_expectedErrors)
            _expectedErrors.AddRange(fragments);
        return this;
    }

    /// <summary>Error or worse lines, and lines carrying an exception, that no <see cref="ExpectErrors"/> covers.</summary>
    public IReadOnlyList<string> UnexpectedErrors()
    {
        string[] expected;
        lock (_expectedErrors)
            expected = [.. _expectedErrors];
        return Logs.Entries
            .Where(e => e.Level >= LogLevel.Error || (e.Exception != null && e.Level >= LogLevel.Warning))
            .Select(e => e.ToString())
            .Where(line => !expected.Any(f => line.Contains(f, StringComparison.Ordinal)))
            .ToList();
    }

    public void AssertNoUnexpectedErrors()
    {
        var unexpected = UnexpectedErrors();
        Assert.True(unexpected.Count == 0, "the service logged errors the test did not expect:\n" + string.Join("\n", unexpected.Take(10)));
    }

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
        if (_disposed)
            return;
        _disposed = true;
        Http.Dispose();
        await Host.DisposeAsync();
        AssertNoUnexpectedErrors();
    }

    sealed class BothProviders(ILoggerProvider first, ILoggerProvider second) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Both(first.CreateLogger(categoryName), second.CreateLogger(categoryName));

        public void Dispose() => second.Dispose();

        sealed class Both(ILogger a, ILogger b) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => a.IsEnabled(logLevel) || b.IsEnabled(logLevel);

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                a.Log(logLevel, eventId, state, exception, formatter);
                b.Log(logLevel, eventId, state, exception, formatter);
            }
        }
    }
}
