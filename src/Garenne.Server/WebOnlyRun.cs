using Garenne.Web;
using Microsoft.Extensions.Logging;

/// <summary>
/// A run of the web service alone ("--web-only"), with no room service and no UDP port: one of
/// several nodes sharing one PostgreSQL behind a load balancer.
/// </summary>
internal static class WebOnlyRun
{
    /// <summary>How long requests under way may take to finish once a stop is asked for.</summary>
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(5);

    /// <summary>0 after a graceful stop, 1 when the service could not start (told in one line on <paramref name="errors"/>).</summary>
    public static async Task<int> RunAsync(WebServiceOptions options, ILoggerFactory logs, ShutdownSignals signals, TextWriter errors)
    {
        var log = logs.CreateLogger("Garenne.Server");
        var web = await ServiceStart.StartWebAsync(options, logs, errors);
        if (web == null)
        {
            return 1;
        }
        await using (web)
        {
            log.LogInformation("Web service on {Address}, web only", web.BaseAddress);
            var systemd = new SystemdReadiness();
            systemd.Ready();
            var signal = await signals.First;
            log.LogInformation("Stopping on {Signal}", signal);
            systemd.Stopping();
            using var grace = new CancellationTokenSource(StopGrace);
            await web.StopAsync(grace.Token);
        }
        log.LogInformation("Stopped");
        return 0;
    }
}
