/*
 * Builds a small web application that answers health and metrics requests on its own address.
 * StartAsync adds to an empty builder the few services these endpoints need, maps them, starts
 * listening and only then wraps the application in an instance. The caller owns that instance and
 * ends the listening by disposing it.
 */
using Garenne.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging;

/// <summary>
/// A node without a web service (--rooms-only) answers /health/live, /health/ready and /metrics on an
/// HTTP listener of its own, at --health-urls.
/// </summary>
internal sealed class HealthListener : IAsyncDisposable
{
    public const string Option = "--health-urls";

    private readonly WebApplication _app;

    private HealthListener(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Listens on <paramref name="urls"/> (";"-separated); ready while every one of <paramref name="checks"/> holds.</summary>
    public static async Task<HealthListener> StartAsync(string urls, IReadOnlyList<(string Name, Func<HealthCheckResult> Check)> checks, ILoggerFactory logs)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Garenne.Health" });
        builder.Logging.ClearProviders();
        // Lets every level through here, so that the factory behind the forwarding provider
        // decides what is logged.
        builder.Logging.SetMinimumLevel(LogLevel.Trace);
        builder.Logging.AddProvider(new ForwardingLoggerProvider(logs));
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        builder.Services.AddRouting();
        var health = builder.Services.AddHealthChecks();
        foreach (var (name, check) in checks)
        {
            health.AddCheck(name, check);
        }
        ServerMetrics.AddExporter(builder.Services);
        var app = builder.Build();
        app.UseRouting();
        // Runs none of the checks, so it answers healthy while the process serves requests; a
        // failing check shows on the ready path, which runs them all.
        app.MapHealthChecks(WebServiceHost.LivePath, new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks(WebServiceHost.ReadyPath);
        ServerMetrics.Map(app);
        await app.StartAsync();
        // Read after the start, when the feature holds the bound addresses: a requested port 0 has
        // become a real one. Of several URLs the first is kept.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new HealthListener(app, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
