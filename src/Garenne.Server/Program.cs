using System.Globalization;
using Garenne.Cluster;
using Garenne.Rooms;
using Garenne.Web;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

// Garenne.Server [web options] [--room-* options]   hosts the web service and the room service.
// Garenne.Server --web-only [web options]           the web service alone: one of several nodes on one PostgreSQL.
// Garenne.Server admin COMMAND ...                   the operator's commands on the same data.
// Garenne.Server --rooms-only [--room-*] [--cluster-*] the room service alone, or one node of a room cluster.
// Garenne.Server probe URL                           exit 0 when URL answers 200: a container's health check.
// ICU is on for pseudo normalisation; numbers and dates keep one format whatever the host's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var command = ServerCommandLine.Parse(args);
switch (command.Role)
{
    case ServerRole.Help:
        Console.WriteLine(ServerHelp.Text);
        return 0;
    case ServerRole.Version:
        Console.WriteLine(ServerHelp.Version);
        return 0;
    case ServerRole.Probe:
        return await HealthProbe.RunAsync(command.Words, Console.Error);
}
if (command.Error != null)
{
    Console.Error.WriteLine(ServerHelp.Refusal(command.Error));
    return 2;
}
var configuration = ServerLogging.Configuration(command.Settings);
if (ServerLogging.Format(configuration, out var formatError) is not { } logFormat)
{
    Console.Error.WriteLine(ServerHelp.Refusal(formatError!));
    return 2;
}
static T Get<T>(IServiceProvider services) where T : class => services.GetRequiredService<IOptions<T>>().Value;
return command.Role switch
{
    ServerRole.Admin => await ServerHost.RunAsync(configuration, logFormat, s => s.AddWebOptions(),
        (services, logs, _, _) => AdminAudit.RunAsync(command.Words, Get<WebServiceOptions>(services), Console.Out, logs.CreateLogger("Garenne.Admin")),
        logToStandardError: true),
    ServerRole.WebOnly => await ServerHost.RunAsync(configuration, logFormat, s => s.AddWebOptions(),
        (services, logs, signals, errors) => WebOnlyRun.RunAsync(Get<WebServiceOptions>(services), logs, signals, errors)),
    ServerRole.RoomsOnly => await ServerHost.RunAsync(configuration, logFormat, s => s.AddRoomOptions().AddClusterOptions(),
        (services, logs, signals, errors) => RoomNodeRun.RunAsync(Get<RoomServerOptions>(services), Get<RoomNodeOptions>(services), command.HealthUrls,
            logs, signals, errors)),
    _ => await ServerHost.RunAsync(configuration, logFormat, s => s.AddWebOptions().AddRoomOptions(),
        (services, logs, signals, errors) => ServerRun.RunAsync(Get<WebServiceOptions>(services), Get<RoomServerOptions>(services), logs, signals, errors)),
};
