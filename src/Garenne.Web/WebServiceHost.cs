/*
 * Runs the web service from its options to its shutdown. StartAsync refuses bad options, opens and
 * initializes the store, builds the Kestrel app around one shared WebServices, maps the endpoints,
 * and returns a host only once the listener is bound. A request passes through forwarded headers
 * (when proxies are configured), the request log, the guard and then routing, so what an endpoint
 * throws meets the guard first and the log sees the final status. Beside the requests, a loop
 * started by the constructor tidies the same store every 30 seconds. StopAsync ends the loop, then
 * the app, then the store, because the first two still use the store.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Garenne.Web.Accounts;
using Garenne.Web.CloudSave;
using Garenne.Web.Competitions;
using Garenne.Web.Games;
using Garenne.Web.Http;
using Garenne.Web.Launch;
using Garenne.Web.News;
using Garenne.Web.Pictures;
using Garenne.Web.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;

namespace Garenne.Web;

/// <summary>The web service running on Kestrel; start it, read <see cref="BaseAddress"/>, stop it.</summary>
public sealed class WebServiceHost : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly IWebStore _store;
    readonly CancellationTokenSource _housekeeping = new();
    /// <summary>
    /// Kept so that StopAsync can wait for a pass under way before the store is closed.
    /// </summary>
    readonly Task _housekeepingLoop;
    bool _stopped;

    /// <summary>
    /// Reached only after the app has started, so a failed start leaves no housekeeping loop
    /// behind. From here on the host owns both the app and the store.
    /// </summary>
    WebServiceHost(WebApplication app, IWebStore store, WebServices services, Uri baseAddress)
    {
        this._app = app;
        this._store = store;
        Services = services;
        BaseAddress = baseAddress;
        _housekeepingLoop = HousekeepAsync(services, _housekeeping.Token);
    }

    /// <summary>The real bound address, with its free port filled in, ending with "/".</summary>
    public Uri BaseAddress { get; }

    public WebServices Services { get; }

    /// <summary>Starts the service logging to <paramref name="logs"/>: information and up, Microsoft's from warnings.</summary>
    public static Task<WebServiceHost> StartAsync(WebServiceOptions options,
        ILoggerProvider? logs = null, CancellationToken ct = default) =>
        StartAsync(options, b =>
        {
            // RequestLog writes health and metrics probes at Debug, so this minimum leaves them
            // out. Callers who want them use the other overload and set their own levels.
            b.SetMinimumLevel(LogLevel.Information);
            b.AddFilter("Microsoft", LogLevel.Warning);
            if (logs != null)
                b.AddProvider(logs);
        }, ct);

    /// <summary>
    /// Starts the service with the logging <paramref name="logging"/> sets up: providers and levels are the caller's.
    /// <paramref name="addServices"/> may add services (readiness checks, a metrics exporter), <paramref name="endpoints"/> endpoints.
    /// </summary>
    public static async Task<WebServiceHost> StartAsync(WebServiceOptions options,
        Action<ILoggingBuilder> logging, CancellationToken ct = default,
        Action<IServiceCollection, IHealthChecksBuilder>? addServices = null, Action<WebApplication>? endpoints = null)
    {
        // Both checks run before the store is opened, so refused options create no file and open
        // no connection. The first error found becomes the exception's message.
        var error = options.Validate() ?? CheckPlainHttp(options);
        if (error != null)
            throw new ArgumentException(error, nameof(options));

        // Until the host is returned this method owns the store, and the catch below disposes it
        // if any later step throws.
        var store = OpenStore(options);
        try
        {
            await store.InitializeAsync(ct);
            await EnsureConfiguredCompetitionAsync(store, options);

            // The empty builder brings no server, logging or routing of its own, so each piece the
            // service needs has to be added below.
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Garenne.Web" });
            builder.Logging.ClearProviders();
            logging(builder.Logging);
            builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
            // Split exactly as in CheckPlainHttp, so the addresses bound are the ones that were
            // checked.
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // Kestrel reports a larger body as a BadHttpRequestException carrying status 413,
                // which the guard turns into the reply. The default limit is 128 * 1024 = 131072
                // bytes.
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
                if (!string.IsNullOrEmpty(options.CertificatePath))
                {
                    // Loaded once, while Kestrel is being configured: a wrong path or password
                    // makes the start fail, and a replaced file is only picked up by a restart.
                    var certificate = X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword);
                    k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
                }
            });
            builder.Services.AddRouting();
            builder.Services.AddMetrics();
            builder.Services.AddSingleton<WebMetrics>();
            var health = builder.Services.AddHealthChecks().AddCheck(StoreCheck, new StoreAnswers(store));
            // Must come before Build, after which services can no longer be added. Checks added to
            // this builder count towards readiness.
            addServices?.Invoke(builder.Services, health);
            builder.Services.Configure<FormOptions>(f =>
            {
                // The value and multipart limits equal the body limit, so they never refuse a form
                // whose body Kestrel accepts for its size; keys and the number of values have
                // tighter limits.
                f.ValueLengthLimit = options.MaxBodyBytes;
                f.MultipartBodyLengthLimit = options.MaxBodyBytes;
                f.KeyLengthLimit = 256;
                f.ValueCountLimit = 64;
            });

            var app = builder.Build();
            // Built by hand because it needs the opened store and the logger factory, which exists
            // only once the app is built. The endpoints, the guard and housekeeping all receive
            // this one instance.
            var services = new WebServices(options, store, app.Services.GetRequiredService<ILoggerFactory>());
            if (store is SqlWebStore sql && sql.SchemaFound != SqlWebStore.SchemaVersion)
            {
                if (sql.SchemaFound == 0)
                    services.Log.LogInformation("schema created at version {To}", SqlWebStore.SchemaVersion);
                else
                    services.Log.LogInformation("schema {From} → {To}", sql.SchemaFound, SqlWebStore.SchemaVersion);
            }
            // A function rather than a list, because the real addresses, with port 0 replaced by
            // the chosen one, are known only after app.StartAsync.
            services.ListeningAddresses = () => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            if (!PseudoRules.NormalisationAvailable)
                services.Log.LogWarning("Unicode normalisation unavailable (InvariantGlobalization): full-width or decomposed pseudos are not matched to their plain form");
            // Before the guard: its limits count against the client's address, which a trusted balancer tells.
            if (options.TrustedProxyAddresses.Count > 0)
            {
                // With a limit of 1 only the last entry is read, the one the balancer itself
                // appended. For "a, b" the client is b; a may have been written by the client and
                // is ignored.
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
                // The defaults trust loopback. Clearing both lists leaves only the configured
                // proxies.
                forwarded.KnownIPNetworks.Clear();
                forwarded.KnownProxies.Clear();
                foreach (var proxy in options.TrustedProxyAddresses)
                    forwarded.KnownProxies.Add(proxy);
                app.UseForwardedHeaders(forwarded);
            }
            // Outside the guard, so the status logged is the one the guard wrote, and after the
            // forwarded headers, so the address is the client's. With a null logger requests are
            // still counted.
            app.Use(RequestLog(options.RequestLog ? app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestLogCategory) : null,
                app.Services.GetRequiredService<WebMetrics>()));
            app.Use(GuardAsync(services, app.Lifetime.ApplicationStopping));
            // Called explicitly to place route matching inside the log and the guard; otherwise
            // WebApplication would put it at the front of the pipeline.
            app.UseRouting();
            app.MapVersionCheck(services);
            app.MapAccounts(services);
            app.MapCloudSave(services);
            app.MapCompetitions(services);
            app.MapNews(services);
            app.MapGames(services);
            app.MapGet(DefaultPictures.AvatarPath, () => Results.Bytes(DefaultPictures.Avatar, "image/png"));
            app.MapGet(DefaultPictures.NewsPath, () => Results.Bytes(DefaultPictures.NewsPicture, "image/png"));
            // Live: the process answers. Ready: and the store answers, with whatever the host checks beside it.
            app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
            app.MapHealthChecks(ReadyPath);
            endpoints?.Invoke(app);
            app.MapGet("/health", async () =>
            {
                // The value is ignored, since only the read matters. If it throws, the guard
                // answers 500; unlike the readiness check, this read has no time limit of its own.
                await store.GetSettingAsync(VersionGate.MinimumVersionKey);
                return Replies.Ok();
            });

            await app.StartAsync(ct);
            // Read after the start, when the port is filled in. With several addresses configured,
            // the first one becomes BaseAddress.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            if (PublicAddress.FallsBackToMachineName(options.PublicBaseUrl, services.ListeningAddresses()))
                services.Log.LogWarning("Picture addresses are built on the machine's name ({Address}): set --public-url", services.PublicBaseUrl);
            return new WebServiceHost(app, store, services, new Uri(address.TrimEnd('/') + "/"));
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A blank connection string counts as unset, the same test as in DescribeStore, so the store
    /// described to operators is the one opened here.
    /// </summary>
    internal static IWebStore OpenStore(WebServiceOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteWebStore(Path.Combine(options.DataDirectory, "garenne-web.db"))
            : new PostgresWebStore(options.PostgresConnectionString);

    /// <summary>
    /// Does nothing unless both ends are set; Validate has already refused options with only one.
    /// The times go to the store as Unix milliseconds. It is called at every start, hence the
    /// store's create-once method.
    /// </summary>
    internal static async Task EnsureConfiguredCompetitionAsync(IWebStore store, WebServiceOptions options)
    {
        if (options.CompetitionStart is not { } start || options.CompetitionEnd is not { } end)
            return;
        await store.CreateCompetitionOnceAsync(start.ToUnixTimeMilliseconds(), end.ToUnixTimeMilliseconds(),
            options.CompetitionPeriodMinutes, options.CompetitionMaxScore);
    }

    /// <summary>Plain HTTP leaves tokens and passwords readable on the wire, so it is for loopback unless allowed.</summary>
    static string? CheckPlainHttp(WebServiceOptions options)
    {
        if (options.AllowPlainHttp)
            return null;
        foreach (var url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                continue;
            var hostPort = url["http://".Length..].Split('/')[0];
            var host = hostPort.StartsWith('[') ? hostPort[1..hostPort.IndexOf(']')] :
                hostPort.Contains(':') ? hostPort[..hostPort.LastIndexOf(':')] : hostPort;
            var loopback = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ||
                (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
            if (!loopback)
                return $"plain HTTP on {url} is only allowed on loopback (use https:// with a certificate, or --allow-plain-http)";
        }
        return null;
    }

    public const string RequestLogCategory = "Garenne.Web.Requests";

    /// <summary>
    /// One line per request once it is answered: method, path (no query: it may carry account numbers),
    /// status, time, and the client address its limits count against.
    /// </summary>
    static Func<HttpContext, RequestDelegate, Task> RequestLog(ILogger? log, WebMetrics metrics) => async (context, next) =>
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // In the finally, so a request is counted even when an exception the guard let through
            // is on its way to Kestrel.
            metrics.Count(context);
            // Probes and scrapes come every few seconds: at information level they would drown the requests.
            var level = context.Request.Path.StartsWithSegments("/health") || context.Request.Path.StartsWithSegments("/metrics")
                ? LogLevel.Debug : LogLevel.Information;
            if (log != null && log.IsEnabled(level))
                log.Log(level, "{Method} {Path} {Status} {Milliseconds:F1} ms {Client}", context.Request.Method, context.Request.Path.Value,
                    context.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Connection.RemoteIpAddress);
        }
    };

    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";
    public const string StoreCheck = "store";

    /// <summary>Ready while the store answers a read.</summary>
    sealed class StoreAnswers(IWebStore store) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            try
            {
                // WaitAsync gives up waiting after 5 seconds with a TimeoutException, reported
                // below as unhealthy; it does not cancel the read itself.
                await store.GetSettingAsync(VersionGate.MinimumVersionKey).WaitAsync(TimeSpan.FromSeconds(5), cancellationToken);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                return HealthCheckResult.Unhealthy("the store does not answer: " + e.Message);
            }
        }
    }

    /// <summary>Turns malformed requests into their status and keeps failures out of the reply; never logs bodies or headers.</summary>
    static Func<HttpContext, RequestDelegate, Task> GuardAsync(WebServices services, CancellationToken stopping) => async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // Once a response has started its status can no longer change, so the filters let such
            // exceptions go on to the server.
            await Replies.WriteStatusAsync(context.Response, e.StatusCode);
        }
        // A request cut at the end of a stop's grace may fail its read before its abort token is set.
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || stopping.IsCancellationRequested)
        {
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            // A cancellation caused by neither the client nor a stop, such as an inner timeout,
            // also ends here as an error.
            services.Log.LogError("Error on {Path}: {Error}", context.Request.Path.Value, e.GetType().Name + ": " + e.Message);
            // Drops the headers and status the endpoint may have set before it failed.
            context.Response.Clear();
            await Replies.WriteStatusAsync(context.Response, StatusCodes.Status500InternalServerError);
        }
    };

    static async Task HousekeepAsync(WebServices services, CancellationToken ct)
    {
        // The first pass comes 30 seconds after the start. Passes do not overlap: the next tick is
        // awaited only once the current pass is over.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(30));
        try
        {
            while (await timer.WaitForNextTickAsync(ct))
            {
                // The inner try keeps the loop alive: a failing step skips the rest of its pass,
                // and the next tick tries again.
                try
                {
                    await services.Store.CloseDueCompetitionsAsync(services.Now, CompetitionEndpoints.RankingLimit);
                    // Uses the same idle lifetime as AuthenticateAsync, which refuses an expired
                    // session even before this removes it. The default 90 days make the cutoff now
                    // minus 7,776,000,000 ms.
                    await services.Store.DeleteIdleSessionsAsync(services.Now - (long)services.Options.SessionIdleLifetime.TotalMilliseconds);
                    if (services.SharedThrottles is { } throttles)
                        await throttles.ExpireThrottlesAsync(services.Now, services.SharedThrottleWindows);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    services.Log.LogWarning("Housekeeping failed: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Stops taking requests, lets those under way finish (until <paramref name="ct"/> cuts them
    /// short), then closes the database.
    /// </summary>
    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopped)
            return;
        // Set before the first await, so a later call returns at once, even while the first stop
        // is still under way.
        _stopped = true;
        _housekeeping.Cancel();
        // The store calls take no token, so this waits for a running pass to finish. The loop
        // swallows its cancellation, so the await does not throw for it.
        await _housekeepingLoop;
        await _app.StopAsync(ct);
        await _app.DisposeAsync();
        // Last, because requests finishing during the app's stop still read and write the store.
        await _store.DisposeAsync();
    }

    /// <summary>
    /// Passes no token, so requests under way get the host's own shutdown timeout. After a
    /// StopAsync it does nothing.
    /// </summary>
    public async ValueTask DisposeAsync() => await StopAsync();
}
