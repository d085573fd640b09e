/*
 * Builds the strings the server shows about itself and leaves the printing to its callers, as
 * ServerHost does with a refusal before it returns 2. The help is a fixed template with generated
 * parts: option lists come from the same Setting tables that feed the command-line parser, and key
 * lists from the options classes' properties by reflection. A setting added to those tables
 * therefore appears here without a change to the template. Roles, sub-commands and layout are
 * typed by hand and must be kept in step with ServerCommandLine.
 */
using System.Reflection;
using Garenne.Rooms;
using Garenne.Web;

/// <summary>The server's one help, its version, and the one line that refuses a bad option.</summary>
internal static class ServerHelp
{
    /// <summary>
    /// Worked out once, when the class is initialised; an assembly without the attribute shows
    /// "unknown".
    /// </summary>
    public static string Version { get; } = "Garenne.Server " +
        (typeof(ServerHelp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown")
        + $" (.NET {Environment.Version})";

    /// <summary>"Garenne.Server: WHAT (see --help)": printed alone, before exit code 2.</summary>
    public static string Refusal(string what) => $"Garenne.Server: {what} (see --help)";

    /// <summary>
    /// Column where descriptions start, counting the two leading spaces.
    /// </summary>
    private const int OptionWidth = 33;

    private static string Line(string option, string description)
    {
        var lines = description.Split('\n');
        // PadRight adds nothing once the option fills the column, so a space is put in by hand: 30
        // characters pad from 32 to 33, but 31 already make 33 and would touch the description.
        var first = $"  {option}".PadRight(OptionWidth) + (option.Length + 2 >= OptionWidth ? " " : "") + lines[0];
        return string.Join("\n", [first, .. lines.Skip(1).Select(l => new string(' ', OptionWidth) + l)]);
    }

    /// <summary>
    /// A flag takes no value, so its name stands alone.
    /// </summary>
    private static string Options(IEnumerable<Setting> settings) =>
        string.Join("\n", settings.Select(s => Line(s.IsFlag ? s.Name : $"{s.Name} {s.HelpName}", s.Description)));

    /// <summary>Each settings key of a section, with its environment variable and the option that sets it, if any.</summary>
    private static string Keys(string section, IEnumerable<string> names, IEnumerable<Setting> settings) =>
        string.Join("\n", names.Select(n =>
        {
            // The double underscore is how the environment provider spells ":", so Rooms:Port
            // gives GARENNE_ROOMS__PORT.
            var variable = $"GARENNE_{section.ToUpperInvariant()}__{n.ToUpperInvariant()}";
            var option = settings.FirstOrDefault(s => s.Property == n)?.Name;
            // The variable is padded only when an option follows, which avoids trailing blanks.
            return $"  {section}:{n,-32} {(option == null ? variable : $"{variable,-48} {option}")}";
        }));

    /// <summary>
    /// The same CanWrite test as ServerOptions.Settable, so the room and cluster keys listed are
    /// those the binder accepts; the web list is narrowed further by SettingNames.
    /// </summary>
    private static IEnumerable<string> Settable(Type type) => type.GetProperties().Where(p => p.CanWrite).Select(p => p.Name);

    /// <summary>
    /// Inserted blocks don't take on the template's indentation, so the helpers supply their own.
    /// </summary>
    public static string Text => $"""
        Garenne.Server [web options] [room options]      both services in one process
        Garenne.Server --web-only [web options]          the web service alone, one of several nodes on one PostgreSQL
        Garenne.Server --rooms-only [room options] [room node options]
                                                         the room service alone, or one node of a room cluster
        Garenne.Server admin COMMAND [--data DIR | --postgres "CONNECTION"]
                                                         an operator's command on the same data
        Garenne.Server probe URL                         exit 0 when URL answers 200 (a container's health check)
        Garenne.Server --version | --help

        Web service options:
        {Options(ServerSettings.WebSettings)}
        Room service options:
        {Options(ServerSettings.RoomSettings)}
        Rooms only:
        {Line(ServerCommandLine.RoomsOnly, "run the room service alone, without the web service; with the\n--cluster-* options below, as one node of a room cluster")}
        {Line(ServerCommandLine.HealthUrls + " URLS", "answer /health/live, /health/ready and /metrics over HTTP on these\naddresses (\";\"-separated), for instance http://127.0.0.1:9090")}
        Room node options (with --rooms-only):
        {Options(ServerSettings.ClusterSettings)}
        {WebAdminCommands.Help}
        {RoomControl.Help}
        Every setting, by key in appsettings.json (beside the program or in the working folder) and by environment
        variable; a file named like the key with "__" for ":" (Web__PostgresConnectionString) in $CREDENTIALS_DIRECTORY
        (systemd's LoadCredential) or /run/secrets (Docker's secrets) gives a secret. The command line wins over the
        environment, which wins over the file; a key that is none of these is refused. Key, variable, option:
        {Keys(ServerSettings.Web, Settable(typeof(WebServiceOptions)).Where(WebServiceOptions.SettingNames.Contains), ServerSettings.WebSettings)}
        {Keys(ServerSettings.Rooms, Settable(typeof(RoomServerOptions)), ServerSettings.RoomSettings)}
        {Keys(ServerSettings.Cluster, Settable(typeof(Garenne.Cluster.RoomNodeOptions)), ServerSettings.ClusterSettings)}
        Logging: Logging:LogLevel:CATEGORY (GARENNE_LOGGING__LOGLEVEL__CATEGORY), Logging:Console:FormatterName
        simple or json (GARENNE_LOGGING__CONSOLE__FORMATTERNAME).
        A bad option or value prints one line and exits with code 2; a start that fails prints one line and exits with 1.
        """;
}
