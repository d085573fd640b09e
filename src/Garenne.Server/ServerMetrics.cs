using Garenne.Web.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using OpenTelemetry.Metrics;

/// <summary>Every meter of the node, exported for Prometheus to scrape at /metrics.</summary>
internal static class ServerMetrics
{
    public const string Path = "/metrics";

    /// <summary>Ours, ASP.NET Core's and Kestrel's, the runtime's, and Orleans' own.</summary>
    private static readonly string[] Meters =
        [RoomMetrics.MeterName, WebMetrics.MeterName, "Microsoft.AspNetCore.*", "System.Runtime", "System.Net.*", "Microsoft.Orleans"];

    public static void AddExporter(IServiceCollection services) =>
        services.AddOpenTelemetry().WithMetrics(m => m.AddMeter(Meters)
            // A scrape reads the counters as they are now.
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));

    public static void Map(WebApplication app) => app.MapPrometheusScrapingEndpoint(Path);
}
