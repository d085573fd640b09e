/*
 * Turns command lines and settings into the option objects of the web, room and cluster roles
 * without starting a server. Bind does the work: it parses the arguments, layers them over the
 * settings and the standalone defaults, and reads the options, which validates them. It gives
 * either the options or the one line that refuses them; Bound is for cases that must succeed,
 * while the tests of bad input look at the refusal. The last test compares the option tables with
 * the classes and the help text, so a new option has to be entered in all of them.
 */
using Garenne.Cluster;
using Garenne.Rooms;
using Garenne.Web;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Garenne.Server.Tests;

/// <summary>The server's command line and settings as its roles get them, bound and validated in process.</summary>
public sealed class ServerOptionsTests
{
    /// <summary>The options of a role started with <paramref name="args"/> over these settings, or the line that refuses them.</summary>
    private static (T? Options, string? Refusal) Bind<T>(string args, IReadOnlyDictionary<string, string?>? settings = null) where T : class
    {
        // Arguments are split at spaces and quotes mean nothing, so no value in these tests may
        // contain a space.
        var command = ServerCommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // A line the parser refuses never reaches the configuration, so its message is the same
        // whichever role is asked for.
        if (command.Error != null)
            return (null, command.Error);
        // A later source wins over an earlier one for the same key: the command line beats the
        // settings, and these beat the standalone defaults.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(ServerOptions.StandaloneDefaults)
            .AddInMemoryCollection(settings ?? new Dictionary<string, string?>())
            .AddInMemoryCollection(command.Settings)
            .Build();
        using var services = new ServiceCollection().AddSingleton<IConfiguration>(configuration)
            .AddWebOptions().AddRoomOptions().AddClusterOptions().BuildServiceProvider();
        try
        {
            // Binding and validation run when Value is read, and only for the role asked for.
            return (services.GetRequiredService<IOptions<T>>().Value, null);
        }
        catch (OptionsValidationException e)
        {
            // Exactly one failure is expected; two rules complaining about the same input would
            // fail the test here.
            return (null, Assert.Single(e.Failures));
        }
    }

    /// <summary>
    /// Checks that nothing was refused before it hands out the options, so a wrong argument shows
    /// its refusal and not a null reference later.
    /// </summary>
    private static T Bound<T>(string args, IReadOnlyDictionary<string, string?>? settings = null) where T : class
    {
        var (options, refusal) = Bind<T>(args, settings);
        Assert.Null(refusal);
        return options!;
    }

    [Fact]
    public void The_command_line_sets_what_it_names()
    {
        // --allow-plain-http is given twice on purpose or not, it makes no difference: a repeated
        // flag is accepted.
        var o = Bound<WebServiceOptions>(
            "--urls http://127.0.0.1:5080 --data /tmp/garenne-data --postgres Host=db;Username=u --min-version 1.4 " +
            "--competition-start 2026-12-24T10:00:00Z --competition-end 2026-12-26T10:00:00Z --competition-period 30 " +
            "--competition-max-score 250 --signin-failures 7 --signin-window 20 --address-attempts 50 --address-window 90 --allow-plain-http " +
            "--public-url https://jeu.example --save-games kpw,evenement --save-burst 20 --save-interval 3 --allow-plain-http " +
            "--hashes-at-once 4 --hash-queue 32 --request-log false");
        Assert.Equal("http://127.0.0.1:5080", o.Urls);
        Assert.Equal("/tmp/garenne-data", o.DataDirectory);
        Assert.Equal("Host=db;Username=u", o.PostgresConnectionString);
        Assert.Equal("1.4", o.MinimumVersion);
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero), o.CompetitionStart);
        Assert.Equal((30, 250), (o.CompetitionPeriodMinutes, o.CompetitionMaxScore));
        // The two windows have different units: --signin-window 20 is 20 minutes, while
        // --address-window 90 below is 90 seconds.
        Assert.Equal((7, TimeSpan.FromMinutes(20)), (o.SignInFailuresPerPseudo, o.SignInFailureWindow));
        Assert.Equal((50, TimeSpan.FromSeconds(90)), (o.AttemptsPerAddress, o.AttemptWindow));
        Assert.True(o.AllowPlainHttp);
        Assert.Equal("https://jeu.example", o.PublicBaseUrl);
        // A list is one argument separated by commas, and its order is kept.
        Assert.Equal(["kpw", "evenement"], o.SaveGameNames);
        Assert.Equal((20, TimeSpan.FromSeconds(3)), (o.SaveBurst, o.SaveInterval));
        Assert.Equal((4, 32), (o.PasswordHashesAtOnce, o.PasswordHashQueue));
        Assert.False(o.RequestLog);

        // Seconds and shares may have a fraction: 2.5 becomes a delay of two and a half seconds.
        var rooms = Bound<RoomServerOptions>("--room-port 0 --room-bind 0.0.0.0 --room-versions 1,2 --room-empty-close 2.5 --room-kept-for-rooms 0.5");
        Assert.Equal((0, "0.0.0.0", 2.5, 0.5), (rooms.Port, rooms.BindAddress, rooms.EmptyRoomCloseDelay.TotalSeconds, rooms.ShareKeptForRooms));
        Assert.Equal(["1", "2"], rooms.AcceptedVersions);
        // The star stands for an empty list, which differs from leaving the option out and keeping
        // the default.
        Assert.Empty(Bound<RoomServerOptions>("--room-versions *").AcceptedVersions);

        // The cluster options here need --rooms-only beside them; the parser refuses such an
        // option without it.
        var node = Bound<RoomNodeOptions>("--rooms-only --cluster-membership localhost --cluster-probe-timeout 1.5 --cluster-missed-probes 2 --cluster-advertise 10.0.0.5:6000");
        Assert.Equal(("localhost", TimeSpan.FromSeconds(1.5), 2, "10.0.0.5:6000"), (node.Membership, node.ProbeTimeout, node.MissedProbesLimit, node.AdvertisedRoomAddress));
    }

    [Fact]
    public void The_command_line_wins_over_the_settings_and_a_settings_list_replaces_the_default_one()
    {
        var settings = new Dictionary<string, string?> { ["Rooms:Port"] = "1000", ["Rooms:AcceptedVersions:0"] = "7", ["Web:RequestLog"] = "false" };
        var rooms = Bound<RoomServerOptions>("", settings);
        Assert.Equal(1000, rooms.Port);
        // The settings list holds one item and so does the result, so nothing of the default list
        // is left behind it.
        Assert.Equal(["7"], rooms.AcceptedVersions);
        Assert.Equal(2000, Bound<RoomServerOptions>("--room-port 2000", settings).Port);
        // When an option is repeated, its last value counts.
        Assert.Equal(3000, Bound<RoomServerOptions>("--room-port 2000 --room-port 3000", settings).Port);
        Assert.False(Bound<WebServiceOptions>("", settings).RequestLog);

        // A list from the command line or a variable is the whole list, not laid item by item over the file's.
        var three = new Dictionary<string, string?> { ["Rooms:AcceptedVersions:0"] = "a", ["Rooms:AcceptedVersions:1"] = "b", ["Rooms:AcceptedVersions:2"] = "c" };
        // The file's list has three items and the command line's two. Laid over each other by
        // index they would give 1, 2, c; the expected result is 1, 2 alone.
        Assert.Equal(["1", "2"], Bound<RoomServerOptions>("--room-versions 1,2", three).AcceptedVersions);
        Assert.Empty(Bound<RoomServerOptions>("--room-versions *", three).AcceptedVersions);
        // A value on the list's own key wins over the numbered items below it, and the spaces
        // around its commas are dropped.
        Assert.Equal(["3", "4"], Bound<RoomServerOptions>("", new Dictionary<string, string?>(three) { ["Rooms:AcceptedVersions"] = "3, 4" }).AcceptedVersions);
        // A key that is present without a value means an empty list, not the default one.
        Assert.Empty(Bound<RoomServerOptions>("", new Dictionary<string, string?> { ["Rooms:AcceptedVersions"] = null }).AcceptedVersions);
    }

    [Fact]
    public void The_standalone_server_logs_requests_and_shares_its_port_while_the_embedded_one_keeps_the_class_defaults()
    {
        // The same property is true through Bind and false on a bare object, so the difference
        // comes from StandaloneDefaults, not from the class.
        Assert.True(Bound<WebServiceOptions>("").RequestLog);
        Assert.False(new WebServiceOptions().RequestLog);
        Assert.Equal(RoomServerOptions.DefaultTransports, Bound<RoomServerOptions>("").Transports);
        // Whole division, then limits: on Linux 2 processors give 0, raised to 1; 16 give 4; 64
        // give 16, cut to 8. Other systems get 1.
        Assert.Equal(OperatingSystem.IsLinux() ? Math.Clamp(Environment.ProcessorCount / 4, 1, 8) : 1, RoomServerOptions.DefaultTransports);
        Assert.Equal(1, new RoomServerOptions().Transports);
        // Password hashing keeps its floor whatever the settings say.
        var weak = Bound<WebServiceOptions>("", new Dictionary<string, string?> { ["Web:PasswordHashMemoryKiB"] = "1024" });
        // The property exists on the class but is refused as a setting, so only code can turn it
        // on.
        Assert.Equal("unknown setting Web:AllowWeakPasswordHashing",
            Bind<WebServiceOptions>("", new Dictionary<string, string?> { ["Web:AllowWeakPasswordHashing"] = "true" }).Refusal);
        // The 1024 asked for above is not refused; the bound value comes out as the minimum.
        Assert.Equal(WebServiceOptions.MinimumHashMemoryKiB, weak.PasswordHashMemoryKiB);
    }

    /// <summary>
    /// Each row gives a command line and a part of the message it must bring. The rows cover
    /// unknown names, missing or unreadable values, values out of range and options that do not go
    /// together. For --urls --data /tmp/x the next option is not taken as the value of --urls, so
    /// that option is reported as lacking one.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate 1", "unknown option --frobnicate")]
    [InlineData("stray", "unexpected argument \"stray\"")]
    [InlineData("--urls", "--urls needs a value")]
    [InlineData("--urls --data /tmp/x", "--urls needs a value")]
    [InlineData("--room-port", "--room-port needs a value")]
    [InlineData("--competition-period zero", "option --competition-period needs a whole number from 1 to 1440")]
    [InlineData("--competition-max-score 0", "option --competition-max-score needs a whole number from 1 to 1000000")]
    [InlineData("--hashes-at-once 0", "option --hashes-at-once needs a whole number from 1 to 4096")]
    [InlineData("--competition-start hier", "option --competition-start needs a date")]
    [InlineData("--request-log maybe", "option --request-log needs true or false")]
    [InlineData("--room-port 70000", "--room-port: bad value '70000'")]
    [InlineData("--room-max-players 21", "--room-max-players: bad value '21'")]
    [InlineData("--room-bind localhost:1", "--room-bind: bad value 'localhost:1'")]
    [InlineData("--room-threads 65", "--room-threads: bad value '65'")]
    [InlineData("--room-threads two", "--room-threads: bad value 'two'")]
    [InlineData("--room-colour blue", "unknown option --room-colour")]
    [InlineData("--rooms-only --cluster-host 0.0.0.0", "--cluster-host: bad value '0.0.0.0'")]
    [InlineData("--rooms-only --cluster-advertise nowhere", "--cluster-advertise: bad value 'nowhere'")]
    [InlineData("--cluster-id x", "--cluster-id goes only with --rooms-only")]
    [InlineData("--health-urls http://127.0.0.1:9090", "--health-urls goes only with --rooms-only")]
    [InlineData("--web-only --room-port 1", "--room-port does not go with --web-only")]
    [InlineData("--rooms-only --data /tmp/x", "--data does not go with --rooms-only")]
    [InlineData("--version --data /tmp/x", "--version goes alone")]
    [InlineData("admin news list --data", "--data needs a value")]
    [InlineData("--room-port 1 admin news list", "--room-port does not go with admin")]
    // Each value reads, but together or by their form the web service's rules refuse them.
    [InlineData("--competition-start 2026-12-24T10:00:00Z", "a competition needs both a start and an end")]
    [InlineData("--competition-start 2026-12-24T10:00:00Z --competition-end 2026-12-23T10:00:00Z", "the competition must end after it starts")]
    [InlineData("--min-version 1.2-beta", "dotted numbers")]
    [InlineData("--public-url jeu.example", "the public address must be")]
    [InlineData("--public-url ftp://jeu.example", "the public address must be")]
    [InlineData("--public-url https://jeu.example/a;b", "the public address must be")]
    [InlineData("--save-games ,", "save games:")]
    [InlineData("--save-games kpw,../autre", "save games:")]
    [InlineData("--trusted-proxies 127.0.0.1,nginx", "trusted proxies:")]
    public void A_bad_command_line_is_refused_in_one_line_naming_what_is_wrong(string args, string refusal)
    {
        // Both roles are bound because a rule is checked only for the role it belongs to. Parser
        // errors come back from both, and the web refusal is taken first. If neither refuses, the
        // value is null and the assertion fails.
        var (_, web) = Bind<WebServiceOptions>(args);
        var (_, rooms) = Bind<RoomServerOptions>(args);
        Assert.Contains(refusal, web ?? rooms);
    }

    /// <summary>
    /// Settings are refused by their key, not by an option name. Time spans are compared in the
    /// unit of the message: 2.00:00:00 is two days or 2880 minutes, above 1440, and 00:00:00.05 is
    /// 0.05 seconds, below 0.1.
    /// </summary>
    [Theory]
    [InlineData("Rooms:MaxPlayersPerRoom", "40", "Rooms:MaxPlayersPerRoom must be from 1 to 20")]
    [InlineData("Rooms:JoinDeadline", "00:00:00.05", "Rooms:JoinDeadline must be from 0.1 to 86400 seconds")]
    [InlineData("Rooms:BindAddress", "here", "Rooms:BindAddress must be an IP address")]
    [InlineData("Rooms:AppKey", "", "Rooms:AppKey must not be empty")]
    [InlineData("Rooms:Colour", "blue", "unknown setting Rooms:Colour")]
    [InlineData("Web:CompetitionPeriodMinutes", "0", "Web:CompetitionPeriodMinutes must be from 1 to 1440")]
    [InlineData("Web:SignInFailureWindow", "2.00:00:00", "Web:SignInFailureWindow must be from 1 to 1440 minutes")]
    [InlineData("Web:Clock", "x", "unknown setting Web:Clock")]
    [InlineData("Web:MaxBodyBytes", "lots", "bad setting: ")]
    [InlineData("Web:Urls", " ", "no address to listen on")]
    [InlineData("Cluster:SiloHost", "0.0.0.0", "Cluster:SiloHost must be the IP address the other nodes reach this one at")]
    [InlineData("Cluster:ClusterId", "", "Cluster:ClusterId must be 1 to 150 characters")]
    public void A_bad_setting_is_refused_by_its_key(string key, string value, string refusal)
    {
        var settings = new Dictionary<string, string?> { [key] = value };
        // The part before the first colon picks the class to read, since another role's options
        // would not report the bad key. Any section but Rooms and Cluster falls to the web
        // options.
        var refused = key.Split(':')[0] switch
        {
            "Rooms" => Bind<RoomServerOptions>("", settings).Refusal,
            "Cluster" => Bind<RoomNodeOptions>("", settings).Refusal,
            _ => Bind<WebServiceOptions>("", settings).Refusal,
        };
        Assert.Contains(refusal, refused);
    }

    [Fact]
    public void Every_option_names_a_setting_of_its_class_and_the_defaults_keep_every_rule()
    {
        // Each option table is paired with its class and an object holding the class defaults, so
        // one loop can check all three.
        foreach (var (settings, type, defaults) in new (IReadOnlyList<Setting>, Type, object)[]
                 {
                     (ServerSettings.WebSettings, typeof(WebServiceOptions), new WebServiceOptions()),
                     (ServerSettings.RoomSettings, typeof(RoomServerOptions), new RoomServerOptions()),
                     (ServerSettings.ClusterSettings, typeof(RoomNodeOptions), new RoomNodeOptions()),
                 })
        {
            foreach (var setting in settings)
            {
                // An unknown property gives null, which fails the assertion just as a property
                // without a setter does.
                Assert.True(type.GetProperty(setting.Property)?.CanWrite, $"{setting.Name}: {type.Name} has no {setting.Property}");
                // Check returns null when the rule is kept, so a default outside its own option's
                // range shows up here.
                Assert.Null(setting.Check(defaults));
                Assert.Contains(setting.Name, ServerHelp.Text);
            }
        }
        // Two web options with the same key would overwrite each other's value in the
        // configuration, so the keys must all differ.
        Assert.Equal(ServerSettings.WebSettings.Count, ServerSettings.WebSettings.Select(s => s.Key).Distinct().Count());
    }
}
