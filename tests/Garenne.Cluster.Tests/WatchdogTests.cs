/*
 * Runs the private health check of the Orleans watchdog by reflection, on a host that is built but
 * never started. FirstCheck sets the platform timestamp, lets WatchdogFirstMeasure stamp the
 * watchdog if asked, invokes the check once and returns the problems logged. The test calls it
 * both ways: without the stamp a stall as long as the machine's uptime must be reported, with it
 * nothing at all.
 */
using System.Reflection;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Garenne.Cluster.Tests;

public sealed class WatchdogTests
{
    /// <summary>
    /// The watchdog's platform check, run before its component thread has measured once, as it is when
    /// that thread wins the race at start: unmended it reads the machine's uptime as a stall.
    /// </summary>
    [Fact]
    public void The_watchdogs_first_check_measures_from_the_silos_start_not_the_machines_boot()
    {
        Assert.True(WatchdogFirstMeasure.Applies, "this Orleans' watchdog has no component stamp to mend");
        var uptime = TimeSpan.FromMilliseconds(Environment.TickCount64);

        var unmended = FirstCheck(mend: false);
        var stall = Assert.Single(unmended, l => l.Contains("Participant check thread has not completed for", StringComparison.Ordinal));
        // An uptime of 03:25:41 is matched as "03:25", and one of 2 days and 3 hours as "2.03:",
        // which keeps the seconds between the two readings out of the comparison.
        Assert.Contains("for " + uptime.ToString()[..5], stall, StringComparison.Ordinal);

        Assert.Empty(FirstCheck(mend: true));
    }

    private static IReadOnlyList<string> FirstCheck(bool mend)
    {
        var log = new ListLogger();
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new OneLogger(log));
        builder.UseOrleans(s => s.UseLocalhostClustering(NodeProcess.FreeTcpPort(), NodeProcess.FreeTcpPort()));
        using var host = builder.Build();
        // Looked up by name, so a rename in Orleans makes the test throw here instead of passing.
        var watchdogType = typeof(Silo).Assembly.GetType("Orleans.Runtime.Watchdog", throwOnError: true)!;
        var watchdog = host.Services.GetRequiredService(watchdogType);
        var time = host.Services.GetRequiredService<TimeProvider>();
        // What Start does before it starts the platform thread.
        watchdogType.GetField("_platformWatchdogTimestamp", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(watchdog, time.GetTimestamp());
        if (mend)
        {
            new WatchdogFirstMeasure(host.Services, time).Stamp();
        }
        watchdogType.GetMethod("CheckRuntimeHealth", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(watchdog, null);
        return log.Problems;
    }

    private sealed class OneLogger(ListLogger log) : ILoggerProvider
    {
        /// <summary>
        /// Every category writes to the one log, so the empty list expected of the mended run
        /// covers the whole host and not the watchdog alone.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => log;

        public void Dispose()
        {
        }
    }
}
