using System.Net;
using Garenne.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Folder holding this run's profile file and logs.</summary>
    public required string ProfileDirectory { get; init; }
    public int? Seed { get; init; }
    public IClock? Clock { get; init; }
    /// <summary>Console output of the log; tests usually turn it off and read the recent lines.</summary>
    public bool LogToConsole { get; init; } = true;
    public bool LogToFile { get; init; } = true;
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;
    public TimeSpan WebTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Resolves host names for the web client; null uses the system's resolver.</summary>
    public Func<string, CancellationToken, Task<IPAddress[]>>? HostResolver { get; init; }
    /// <summary>The device's language as a system-language code; null reads the system culture.</summary>
    public int? DeviceLanguage { get; init; }
}
