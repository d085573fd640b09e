using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

/// <summary>
/// The server's console log: UTC timestamps with the date, levels from "Logging:LogLevel", and a JSON
/// format for log collectors ("Logging:Console:FormatterName": "json").
/// </summary>
internal static class ServerLogging
{
    public const string TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";

    /// <summary>Levels unless the configuration says otherwise: the frameworks' chatter below warning stays out.</summary>
    public static readonly IReadOnlyDictionary<string, string?> DefaultLevels = new Dictionary<string, string?>
    {
        ["Logging:LogLevel:Default"] = "Information",
        ["Logging:LogLevel:Microsoft"] = "Warning",
        ["Logging:LogLevel:Orleans"] = "Warning",
        ["Logging:LogLevel:Polly"] = "Warning",
    };

    public static readonly string[] Formats = ["simple", "json"];

    /// <summary>The console format the configuration names, or null with <paramref name="error"/> set.</summary>
    public static string? Format(IConfiguration configuration, out string? error)
    {
        var name = configuration["Logging:Console:FormatterName"] is { Length: > 0 } n ? n : "simple";
        error = Formats.Contains(name, StringComparer.OrdinalIgnoreCase)
            ? null
            : $"Logging:Console:FormatterName must be one of {string.Join(", ", Formats)}, not \"{name}\"";
        return error == null ? name.ToLowerInvariant() : null;
    }

    /// <summary>
    /// The log factory of one run. <paramref name="toStandardError"/>: every line on standard error, for
    /// admin commands whose standard output is their result.
    /// </summary>
    public static ILoggerFactory Create(IConfiguration configuration, string format, bool toStandardError = false) =>
        LoggerFactory.Create(b => Configure(b, configuration, format, toStandardError));

    /// <summary>Sets up <paramref name="b"/> (a host's logging, or a factory's) as <see cref="Create"/> does.</summary>
    public static void Configure(ILoggingBuilder b, IConfiguration configuration, string format, bool toStandardError = false)
    {
        b.ClearProviders();
        b.AddConfiguration(configuration.GetSection("Logging"));
        b.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = TimestampFormat;
            o.UseUtcTimestamp = true;
            o.ColorBehavior = LoggerColorBehavior.Disabled;
        });
        b.AddJsonConsole(o =>
        {
            o.TimestampFormat = TimestampFormat.TrimEnd();
            o.UseUtcTimestamp = true;
        });
        b.Services.Configure<ConsoleLoggerOptions>(o =>
        {
            o.FormatterName = format;
            if (toStandardError)
            {
                o.LogToStandardErrorThreshold = LogLevel.Trace;
            }
        });
    }

    /// <summary>
    /// appsettings.json beside the program, then in the working folder, then GARENNE_* variables (GARENNE_ROOMS__PORT is
    /// Rooms:Port), then secrets files, then the command line's <paramref name="commandLine"/>, over the default levels
    /// and the standalone server's defaults.
    /// </summary>
    public static IConfigurationRoot Configuration(IEnumerable<KeyValuePair<string, string?>> commandLine) =>
        new ConfigurationBuilder()
            .AddInMemoryCollection(DefaultLevels)
            .AddInMemoryCollection(ServerOptions.StandaloneDefaults)
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
            .AddEnvironmentVariables("GARENNE_")
            .AddKeyPerFile(Environment.GetEnvironmentVariable("CREDENTIALS_DIRECTORY") ?? "", optional: true)
            .AddKeyPerFile("/run/secrets", optional: true)
            .AddInMemoryCollection(commandLine)
            .Build();
}
