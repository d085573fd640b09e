using System.Reflection;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;

namespace Garenne.Cluster;

/// <summary>
/// Orleans' watchdog starts its platform thread before it stamps the component check's start; when that
/// thread runs first, it measures from a stamp of zero and warns "Participant check thread has not
/// completed for" the machine's uptime. Stamping the start just before the watchdog starts makes its
/// first measure read from the silo's start.
/// </summary>
internal sealed class WatchdogFirstMeasure(IServiceProvider services, TimeProvider time) : ILifecycleParticipant<ISiloLifecycle>
{
    private static readonly Type? WatchdogType = typeof(Silo).Assembly.GetType("Orleans.Runtime.Watchdog");

    private static readonly FieldInfo? ComponentStamp =
        WatchdogType?.GetField("_componentWatchdogTimestamp", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>False when this Orleans has no such watchdog field any more: the mend then does nothing.</summary>
    public static bool Applies => ComponentStamp?.FieldType == typeof(long);

    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe(nameof(WatchdogFirstMeasure), ServiceLifecycleStage.RuntimeGrainServices - 1, _ =>
        {
            Stamp();
            return Task.CompletedTask;
        });

    /// <summary>Sets the watchdog's component-check start to now, as its own check would.</summary>
    public void Stamp()
    {
        if (Applies && services.GetService(WatchdogType!) is { } watchdog)
        {
            ComponentStamp!.SetValue(watchdog, time.GetTimestamp());
        }
    }

    public static void AddTo(IServiceCollection services) =>
        services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>, WatchdogFirstMeasure>();
}
