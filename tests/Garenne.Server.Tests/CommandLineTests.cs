namespace Garenne.Server.Tests;

public sealed class CommandLineTests
{
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("unknown option --bogus", "--bogus", "1")]
    [InlineData("--room-port: bad value '70000'", "--room-port", "70000")]
    [InlineData("option --signin-failures needs a whole number", "--signin-failures", "many")]
    [InlineData("--web-only and --rooms-only exclude each other", "--web-only", "--rooms-only")]
    [InlineData("--urls does not go with --rooms-only", "--rooms-only", "--urls", "http://127.0.0.1:0")]
    [InlineData("unknown option --cluster-size", "--rooms-only", "--cluster-size", "3")]
    public async Task A_bad_option_is_one_line_naming_it_and_see_help_with_exit_2(string names, params string[] args)
    {
        using var data = new TempDirectory();
        using var run = await ServerProcess.RunToExitAsync(ExitBound, [.. args, .. args.Contains("--rooms-only") ? Array.Empty<string>() : ["--data", data.Path]]);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Lines);
        Assert.StartsWith("err: Garenne.Server: ", line);
        Assert.Contains(names, line);
        Assert.EndsWith(" (see --help)", line);
        Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
    }

    [Fact]
    public async Task The_help_names_each_settings_key_with_its_variable_and_the_version_is_one_line()
    {
        using var help = await ServerProcess.RunToExitAsync(ExitBound, "--help");
        Assert.Equal(0, help.ExitCode);
        var text = string.Join("\n", help.Lines);
        foreach (var key in new[] { "PostgresConnectionString", "Urls", "RequestLog", "SignInFailureWindow" })
            Assert.Matches($@"Web:{key} +GARENNE_WEB__{key.ToUpperInvariant()}", text);
        Assert.Contains("--health-urls", text);
        Assert.Contains("account password", text);
        Assert.DoesNotContain("Commandes", text);

        using var version = await ServerProcess.RunToExitAsync(ExitBound, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^out: Garenne\.Server \S+ \(\.NET 10\.", Assert.Single(version.Lines));
    }

    [Theory]
    [InlineData("GARENNE_ROOMS__PORTT", "1", "unknown setting Rooms:PORTT")]
    [InlineData("GARENNE_WEB__SIGNINFAILURES", "3", "unknown setting Web:SIGNINFAILURES")]
    [InlineData("GARENNE_WEB__MAXBODYBYTES", "lots", "bad setting")]
    [InlineData("GARENNE_ROOMS__MAXPLAYERSPERROOM", "40", "Rooms:MaxPlayersPerRoom must be from 1 to 20")]
    [InlineData("GARENNE_CLUSTER__SILOPORT", "0", "Cluster:SiloPort must be from 1 to 65535")]
    public async Task A_bad_setting_from_the_environment_is_refused_by_its_key_with_exit_2(string variable, string value, string names)
    {
        using var data = new TempDirectory();
        string[] args = variable.StartsWith("GARENNE_CLUSTER", StringComparison.Ordinal) ? ["--rooms-only"] : ["--data", data.Path, "--room-port", "0"];
        using var run = await ServerProcess.RunToExitAsync(ExitBound, new Dictionary<string, string> { [variable] = value }, args);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Lines);
        Assert.Contains(names, line);
        Assert.EndsWith(" (see --help)", line);
    }

    [Fact]
    public async Task Room_settings_come_from_the_settings_file_and_the_environment_and_the_command_line_wins()
    {
        using var data = new TempDirectory();
        var filePort = FreeUdpPort();
        var commandPort = FreeUdpPort();
        await File.WriteAllTextAsync(Path.Combine(data.Path, "appsettings.json"), $$"""{ "Rooms": { "Port": {{filePort}}, "AcceptedVersions": ["7"] } }""");
        var environment = new Dictionary<string, string> { ["GARENNE_ROOMS__APPKEY"] = "cle-du-test" };
        foreach (var (args, port) in new (string[], int)[] { ([], filePort), (["--room-port", $"{commandPort}"], commandPort) })
        {
            using var server = new ServerChild(ServerChild.DotnetHost(), [ServerChild.ServerAssembly(), "--urls", "http://127.0.0.1:0", "--data", data.Path, .. args],
                new System.Text.RegularExpressions.Regex(@"room service on UDP \S+:(?<room>\d+)"), environment, data.Path);
            var ready = await server.WaitReadyAsync(ExitBound, "the server");
            Assert.Equal(port, int.Parse(ready.Groups["room"].Value));
            var log = new ListLogger();
            // The file's version list replaced the default one, and the environment's key is the one asked for.
            using (var client = new Garenne.Net.RoomClient(new Garenne.Net.RoomClientSettings { Port = port, AppKey = "cle-du-test", AppVersion = "7" }, log))
            {
                client.Connect();
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (client.State != Garenne.Net.ClientState.ConnectedToMaster)
                {
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "no connection: " + string.Join("; ", log.Problems));
                    client.Service();
                    Thread.Sleep(2);
                }
            }
            using (var old = new Garenne.Net.RoomClient(new Garenne.Net.RoomClientSettings { Port = port, AppKey = "cle-du-test", AppVersion = "1" }, new ListLogger()))
            {
                old.Connect();
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (old.State != Garenne.Net.ClientState.Disconnected)
                {
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "version 1 was let in: " + old.State);
                    old.Service();
                    Thread.Sleep(2);
                }
            }
            Assert.Equal(0, server.Signal(ServerChild.Terminate));
            Assert.True(await server.WaitForExitAsync(ExitBound));
        }
    }

    private static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
    }

    [Fact]
    public async Task A_secret_comes_from_a_credentials_file_and_never_shows()
    {
        using var credentials = new TempDirectory();
        await File.WriteAllTextAsync(Path.Combine(credentials.Path, "Web__PostgresConnectionString"),
            "Host=127.0.0.1;Port=1;Username=depuis_un_fichier;Password=tres-secret;Database=garenne\n");
        using var run = await ServerProcess.RunToExitAsync(ExitBound, new Dictionary<string, string> { ["CREDENTIALS_DIRECTORY"] = credentials.Path },
            "--web-only", "--urls", "http://127.0.0.1:0");
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Lines, l => l.StartsWith("err: ", StringComparison.Ordinal));
        Assert.Contains("PostgreSQL at postgresql://depuis_un_fichier@127.0.0.1:1/garenne does not answer", line);
        Assert.DoesNotContain(run.Lines, l => l.Contains("tres-secret", StringComparison.Ordinal));
    }
}
