using System.CommandLine;
using System.CommandLine.Parsing;

/// <summary>What the server was asked to run.</summary>
internal enum ServerRole
{
    Both,
    WebOnly,
    RoomsOnly,
    Admin,
    Probe,
    Help,
    Version,
}

/// <summary>
/// A parsed command line: the role, the settings it gave (as configuration keys, laid over the settings file and
/// the environment), and the words left to an admin command or a probe. <see cref="Error"/>: the one line that refuses it.
/// </summary>
internal sealed record ServerCommand(ServerRole Role, IReadOnlyList<KeyValuePair<string, string?>> Settings, string[] Words, string? HealthUrls, string? Error);

/// <summary>The server's one command-line parser: its roles, their options and the admin and probe commands.</summary>
internal static class ServerCommandLine
{
    public const string WebOnly = "--web-only";
    public const string RoomsOnly = "--rooms-only";
    public const string HealthUrls = "--health-urls";
    public const string AdminCommand = "admin";
    public const string ProbeCommand = "probe";

    private static readonly Option<bool> WebOnlyOption = new(WebOnly);
    private static readonly Option<bool> RoomsOnlyOption = new(RoomsOnly);
    private static readonly Option<string> HealthUrlsOption = new(HealthUrls) { HelpName = "URLS" };
    private static readonly Option<bool> HelpOption = new("--help") { Recursive = true };
    private static readonly Option<bool> VersionOption = new("--version");

    /// <summary>An admin command's own storage options, the web service's, for the data it works on.</summary>
    private static readonly Setting[] AdminSettings = [.. ServerSettings.WebSettings.Where(s => s.Name is "--data" or "--postgres").Select(s => s.Copy())];

    private static readonly Argument<string[]> AdminWords = new("COMMAND") { Arity = ArgumentArity.ZeroOrMore };
    private static readonly Argument<string[]> ProbeWords = new("URL") { Arity = ArgumentArity.ZeroOrMore };

    private static readonly RootCommand Root = Build();

    private static RootCommand Build()
    {
        var root = new RootCommand("Garenne's web service and room service");
        // The help and the version are the server's own, in its one format.
        root.Options.Clear();
        foreach (var option in new Option[] { WebOnlyOption, RoomsOnlyOption, HealthUrlsOption, HelpOption, VersionOption })
        {
            root.Options.Add(option);
        }
        foreach (var setting in ServerSettings.WebSettings.Concat(ServerSettings.RoomSettings).Concat(ServerSettings.ClusterSettings))
        {
            root.Options.Add(setting.Option);
        }
        var admin = new Command(AdminCommand, "an operator's command on the same data") { TreatUnmatchedTokensAsErrors = false };
        admin.Arguments.Add(AdminWords);
        foreach (var setting in AdminSettings)
        {
            admin.Options.Add(setting.Option);
        }
        root.Subcommands.Add(admin);
        var probe = new Command(ProbeCommand, "exit 0 when URL answers 200 (a container's health check)");
        probe.Arguments.Add(ProbeWords);
        root.Subcommands.Add(probe);
        // Running a role is the program's; the parser only tells which one.
        root.SetAction(_ => 0);
        admin.SetAction(_ => 0);
        probe.SetAction(_ => 0);
        return root;
    }

    public static ServerCommand Parse(string[] args)
    {
        var parse = Root.Parse(args);
        if (parse.GetValue(HelpOption))
        {
            return new ServerCommand(ServerRole.Help, [], [], null, null);
        }
        if (parse.CommandResult.Command.Name == ProbeCommand)
        {
            return new ServerCommand(ServerRole.Probe, [], parse.GetValue(ProbeWords) ?? [], null, null);
        }
        if (parse.CommandResult.Command.Name == AdminCommand)
        {
            // An admin command reads its own options among its words; only the storage options are the server's.
            var before = Root.Options.FirstOrDefault(o => o != HelpOption && IsGiven(parse, o))?.Name;
            return (before != null ? $"{before} does not go with {AdminCommand}" : Refusal(parse, unmatched: false)) is { } refused
                ? Refused(refused)
                : new ServerCommand(ServerRole.Admin, [.. AdminSettings.SelectMany(s => s.Values(parse))],
                    [.. parse.GetValue(AdminWords) ?? [], .. parse.UnmatchedTokens], null, null);
        }
        var webOnly = parse.GetValue(WebOnlyOption);
        var roomsOnly = parse.GetValue(RoomsOnlyOption);
        var role = webOnly ? ServerRole.WebOnly : roomsOnly ? ServerRole.RoomsOnly : ServerRole.Both;
        var error = Refusal(parse, unmatched: true);
        if (error == null && parse.GetValue(VersionOption))
        {
            return args.Length == 1 ? new ServerCommand(ServerRole.Version, [], [], null, null) : Refused("--version goes alone");
        }
        if (error == null && webOnly && roomsOnly)
        {
            error = $"{WebOnly} and {RoomsOnly} exclude each other; run two processes";
        }
        error ??= role switch
        {
            ServerRole.RoomsOnly => Given(parse, ServerSettings.WebSettings) is { } web ? $"{web} does not go with {RoomsOnly}" : null,
            ServerRole.WebOnly => Given(parse, [.. ServerSettings.RoomSettings, .. ServerSettings.ClusterSettings]) is { } rooms
                ? $"{rooms} does not go with {WebOnly}"
                : null,
            _ => (Given(parse, ServerSettings.ClusterSettings) ?? (IsGiven(parse, HealthUrlsOption) ? HealthUrls : null)) is { } node
                ? $"{node} goes only with {RoomsOnly}"
                : null,
        };
        var healthUrls = !IsGiven(parse, HealthUrlsOption) ? null : parse.GetValue(HealthUrlsOption);
        if (error == null && healthUrls != null && string.IsNullOrWhiteSpace(healthUrls))
        {
            error = $"{HealthUrls} needs the addresses to listen on, such as http://127.0.0.1:9090";
        }
        if (error != null)
        {
            return Refused(error);
        }
        var settings = role switch
        {
            ServerRole.RoomsOnly => ServerSettings.RoomSettings.Concat(ServerSettings.ClusterSettings),
            ServerRole.WebOnly => ServerSettings.WebSettings,
            _ => ServerSettings.WebSettings.Concat(ServerSettings.RoomSettings),
        };
        return new ServerCommand(role, [.. settings.SelectMany(s => s.Values(parse))], [], healthUrls, null);
    }

    private static ServerCommand Refused(string error) => new(ServerRole.Both, [], [], null, error);

    private static string? Given(ParseResult parse, IEnumerable<Setting> settings) =>
        settings.FirstOrDefault(s => IsGiven(parse, s.Option))?.Name;

    private static bool IsGiven(ParseResult parse, Option option) => parse.GetResult(option) is { Implicit: false };

    /// <summary>The first fault of the command line, in the server's words; null when there is none.</summary>
    private static string? Refusal(ParseResult parse, bool unmatched)
    {
        // "--urls --data DIR" is an address forgotten, not one named "--data".
        foreach (var result in parse.CommandResult.Children.OfType<OptionResult>())
        {
            if (result.Tokens.FirstOrDefault(t => parse.CommandResult.Command.Options.Any(o => o.Name == t.Value)) != null)
            {
                return $"{result.Option.Name} needs a value";
            }
        }
        foreach (var error in parse.Errors)
        {
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } option && option.Option.Arity.MinimumNumberOfValues > 0)
            {
                return $"{option.Option.Name} needs a value";
            }
        }
        if (unmatched && parse.UnmatchedTokens.FirstOrDefault() is { } stray)
        {
            return stray.StartsWith('-') ? $"unknown option {stray}" : $"unexpected argument \"{stray}\"";
        }
        return parse.Errors.FirstOrDefault()?.Message;
    }
}
