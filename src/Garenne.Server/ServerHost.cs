using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

/// <summary>
/// Every role runs on the .NET Generic Host: its configuration and logging are the host's, the role is its
/// hosted service, and the stop signals are its lifetime. The role runs until a stop signal (or, for an
/// admin command, until it is done) and its result is the exit code.
/// </summary>
internal static class ServerHost
{
    /// <summary>A role: runs with the host's options and logging until <c>signals</c> tells it to stop; returns the exit code.</summary>
    public delegate Task<int> Role(IServiceProvider services, ILoggerFactory logs, ShutdownSignals signals, TextWriter errors);

    /// <summary>Longer than any role's own orderly stop (requests' five seconds, a silo's ten).</summary>
    private static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs <paramref name="role"/> with the options <paramref name="addOptions"/> registers: 2, with one line, when one of
    /// them is refused as the host starts.
    /// </summary>
    public static async Task<int> RunAsync(IConfiguration configuration, string logFormat, Action<IServiceCollection> addOptions, Role role,
        bool logToStandardError = false)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, ApplicationName = "Garenne.Server" });
        builder.Configuration.AddConfiguration(configuration);
        ServerLogging.Configure(builder.Logging, configuration, logFormat, logToStandardError);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
        addOptions(builder.Services);
        var signals = new ShutdownSignals();
        builder.Services.AddSingleton<IHostLifetime>(sp => new SignalLifetime(signals, sp.GetRequiredService<IHostApplicationLifetime>()));
        builder.Services.AddSingleton(sp => new RoleService(role, sp, signals, sp.GetRequiredService<ILoggerFactory>(), sp.GetRequiredService<IHostApplicationLifetime>()));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<RoleService>());
        using (signals)
        using (var host = builder.Build())
        {
            var service = host.Services.GetRequiredService<RoleService>();
            // The host's own start-up validation, run first so that a refused setting is one line, not the host's failure log.
            try
            {
                host.Services.GetService<IStartupValidator>()?.Validate();
            }
            catch (Exception e) when (Refusal(e) is { } refusal)
            {
                Console.Error.WriteLine(ServerHelp.Refusal(refusal));
                return 2;
            }
            await host.StartAsync();
            await host.WaitForShutdownAsync();
            return service.ExitCode;
        }
    }

    /// <summary>The first failure of options refused at the start, or null for any other fault.</summary>
    private static string? Refusal(Exception e) => e switch
    {
        OptionsValidationException v => v.Failures.FirstOrDefault() ?? v.Message,
        AggregateException a => a.InnerExceptions.Select(Refusal).FirstOrDefault(r => r != null),
        _ => null,
    };

    /// <summary>SIGTERM, SIGINT and SIGQUIT stop the host; the role, which waits on the same signals, stops in its own order.</summary>
    private sealed class SignalLifetime(ShutdownSignals signals, IHostApplicationLifetime application) : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken)
        {
            _ = signals.First.ContinueWith(_ => application.StopApplication(), TaskScheduler.Default);
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The role as the host's one hosted service; the host stops once the role has ended.</summary>
    private sealed class RoleService(Role role, IServiceProvider services, ShutdownSignals signals, ILoggerFactory logs, IHostApplicationLifetime application) : BackgroundService
    {
        public int ExitCode { get; private set; } = 1;

        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            try
            {
                ExitCode = await role(services, logs, signals, Console.Error);
            }
            finally
            {
                application.StopApplication();
            }
        }
    }
}
