using System.Reflection;
using Garenne.Rooms;
using Garenne.Web;

/// <summary>The server's one help, its version, and the one line that refuses a bad option.</summary>
internal static class ServerHelp
{
    public static string Version { get; } = "Garenne.Server " +
        (typeof(ServerHelp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown")
        + $" (.NET {Environment.Version})";

    /// <summary>"Garenne.Server: WHAT (see --help)": printed alone, before exit code 2.</summary>
    public static string Refusal(string what) => $"Garenne.Server: {what} (see --help)";

    /// <summary>Each settings key of a section, with its environment variable.</summary>
    private static string Keys(string section, IEnumerable<string> names) =>
        string.Join("\n", names.Select(n => $"  {section}:{n,-32} GARENNE_{section.ToUpperInvariant()}__{n.ToUpperInvariant()}"));

    private static IEnumerable<string> Settable(Type type) => type.GetProperties().Where(p => p.CanWrite).Select(p => p.Name);

    public static string Text => $"""
        Garenne.Server [web options] [room options]      both services in one process
        Garenne.Server --web-only [web options]          the web service alone, one of several nodes on one PostgreSQL
        Garenne.Server --rooms-only [room options] [room node options]
                                                         the room service alone, or one node of a room cluster
        Garenne.Server admin COMMAND [--data DIR | --postgres "CONNECTION"]
                                                         an operator's command on the same data
        Garenne.Server probe URL                         exit 0 when URL answers 200 (a container's health check)
        Garenne.Server --version | --help

        {WebServiceOptions.Usage}
        {RoomServerOptions.Usage}
        {RoomNodeRun.Usage}
        {Garenne.Cluster.RoomNodeOptions.Usage}
        {WebAdminCommands.Help}
        Every setting, by key in appsettings.json (beside the program or in the working folder) and by environment
        variable; a file named like the key with "__" for ":" (Web__PostgresConnectionString) in $CREDENTIALS_DIRECTORY
        (systemd's LoadCredential) or /run/secrets (Docker's secrets) gives a secret. The command line wins over the
        environment, which wins over the file; a key that is none of these is refused.
        {Keys("Web", Settable(typeof(WebServiceOptions)).Where(WebServiceOptions.SettingNames.Contains))}
        {Keys(SettingsSection.Rooms, Settable(typeof(RoomServerOptions)))}
        {Keys(SettingsSection.Cluster, Settable(typeof(Garenne.Cluster.RoomNodeOptions)))}
        Logging: Logging:LogLevel:CATEGORY (GARENNE_LOGGING__LOGLEVEL__CATEGORY), Logging:Console:FormatterName
        simple or json (GARENNE_LOGGING__CONSOLE__FORMATTERNAME).
        A bad option or value prints one line and exits with code 2; a start that fails prints one line and exits with 1.
        """;
}
