using System.Globalization;
using Garenne.Rooms;
using Garenne.Web;

// Garenne.Server [web options] [--room-* options]   hosts the web service and the room service.
// Garenne.Server --web-only [web options]           the web service alone: one of several nodes on one PostgreSQL.
// Garenne.Server admin COMMAND ...                   the operator's commands on the same data.
// Garenne.Server --rooms-only [--room-*] [--cluster-*] the room service alone, or one node of a room cluster.
// Garenne.Server probe URL                           exit 0 when URL answers 200: a container's health check.
// ICU is on for pseudo normalisation; numbers and dates keep one format whatever the host's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == HealthProbe.Command)
    return await HealthProbe.RunAsync(args[1..], Console.Error);
var admin = args.Length > 0 && args[0] == "admin";
var rest = admin ? args[1..] : args;
var webOnly = !admin && rest.Contains(WebOnlyRun.Option);
if (webOnly)
    rest = [.. rest.Where(a => a != WebOnlyRun.Option)];
if (rest.Contains("--help"))
{
    Console.WriteLine(ServerHelp.Text);
    return 0;
}
if (args is ["--version"])
{
    Console.WriteLine(ServerHelp.Version);
    return 0;
}
if (webOnly && rest.Contains(RoomNodeRun.Flag))
{
    Console.Error.WriteLine(ServerHelp.Refusal($"{WebOnlyRun.Option} and {RoomNodeRun.Flag} exclude each other; run two processes"));
    return 2;
}
var configuration = ServerLogging.Configuration();
if (ServerLogging.Format(configuration, out var formatError) is not { } logFormat)
{
    Console.Error.WriteLine(ServerHelp.Refusal(formatError!));
    return 2;
}
if (!admin && rest.Contains(RoomNodeRun.Flag))
    return await ServerHost.RunAsync(configuration, logFormat, (logs, signals, errors) => RoomNodeRun.RunAsync(rest, configuration, logs, signals, errors));

var (roomArgs, webArgs, commandArgs) = ServerArgs.Split(rest, admin);
// The standalone server logs each request unless told not to; the game's embedded service does not.
var web = WebServiceOptions.FromArgs(webArgs, new WebServiceOptions { RequestLog = true }, out var webError);
var roomSettings = SettingsSection.Bind(configuration, SettingsSection.Rooms, new RoomServerOptions { Transports = RoomServerOptions.DefaultTransports }, out var roomError);
var rooms = roomSettings == null ? null! : RoomServerOptions.FromArgs(roomArgs, roomSettings, out roomError);
roomError ??= SettingsSection.Check(rooms);
if (webError != null || roomError != null)
{
    Console.Error.WriteLine(ServerHelp.Refusal(webError ?? roomError!));
    return 2;
}
if (admin)
    return await ServerHost.RunAsync(configuration, logFormat,
        (logs, _, _) => AdminAudit.RunAsync(commandArgs, web, Console.Out, logs.CreateLogger("Garenne.Admin")), logToStandardError: true);
if (webOnly)
    return await ServerHost.RunAsync(configuration, logFormat, (logs, signals, errors) => WebOnlyRun.RunAsync(web, logs, signals, errors));
return await ServerHost.RunAsync(configuration, logFormat, (logs, signals, errors) => ServerRun.RunAsync(web, rooms, logs, signals, errors));
