/*
 * Runs the published server with the arguments found in the Dockerfile, the systemd unit and the
 * sample settings, and checks that it gets ready, serves and ends cleanly on SIGTERM. The image
 * and unit tests read their deployment file, swap its addresses, ports and state folder for the
 * test's own, pass the command through PublishedServer.AsServiceUser and give it to ServerChild,
 * which waits for a line matching ReadyLine. The settings test compares the sample with the option
 * classes by reflection before it starts a server on a copy. Free ports have to be chosen before
 * the command is built, and the log is judged only after the process has ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Garenne.Net;

namespace Garenne.Server.Tests;

/// <summary>
/// The deployment files, checked by running what they run: no image can be pulled here and there is no
/// systemd, so the published server is started as the Dockerfile's entry point and the unit's ExecStart
/// would start it. Their addresses are moved to loopback and free ports; everything else is theirs.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class DeploymentTests
{
    /// <summary>
    /// Upper limit for the server to end after SIGTERM; a slower shutdown fails the test.
    /// </summary>
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task The_image_runs_as_its_user_on_its_volume_a_game_plays_on_it_and_its_health_check_passes()
    {
        // AsServiceUser runs under the constant ServiceUid, not under the file's USER, so the two
        // must be equal for the run below to stand for the image.
        var docker = Dockerfile.Read(Path.Combine(PublishedServer.RepositoryRoot, "tools/deploy/Dockerfile"));
        Assert.Equal(PublishedServer.ServiceUid.ToString(), docker.User);
        Assert.Equal("/var/lib/garenne", docker.Volume);
        Assert.Equal("/app", docker.WorkDir);
        var app = await PublishedServer.DirectoryAsync();
        using var scratch = new TempDirectory();
        var volume = PublishedServer.OwnedFolder(scratch.Path, "volume");
        var web = FreeTcpPort();
        var room = FreeUdpPort();
        string Moved(string a) => a.Replace("0.0.0.0:8080", $"127.0.0.1:{web}").Replace("127.0.0.1:8080", $"127.0.0.1:{web}")
            .Replace("0.0.0.0", "127.0.0.1").Replace(docker.Volume, volume) is var m && m == "5056" ? room.ToString() : m;

        // A container runs ENTRYPOINT with CMD appended as its arguments, so the two are joined in
        // that order.
        var command = docker.Entrypoint.Concat(docker.Cmd).Select(Moved).ToList();
        Assert.Equal("dotnet", command[0]);
        // The leading "dotnet" was checked above and is dropped here, because the host's full path
        // takes its place.
        var (file, args) = PublishedServer.AsServiceUser(ServerChild.DotnetHost(), command.Skip(1));
        // The published folder plays the part of WORKDIR /app, so relative paths in the command
        // resolve as they do in the image.
        using var server = new ServerChild(file, args, ReadyLine(), workingDirectory: app);
        await server.WaitReadyAsync(TimeSpan.FromSeconds(60), "the image's server");

        await PlayAsync(new Uri($"http://127.0.0.1:{web}/"), room);
        // The store must turn up in the folder that replaced the volume's path, which shows that
        // the image's own arguments lead there.
        Assert.True(File.Exists(Path.Combine(volume, "garenne-web.db")), "the store is not on the volume");
        if (PublishedServer.IsRoot)
        {
            // Only root can switch to the service user; in any other run the file belongs to
            // whoever runs the test and its owner proves nothing.
            Assert.Equal(PublishedServer.ServiceUid, Owner(Path.Combine(volume, "garenne-web.db")));
        }

        // The health check gets the same address changes as the server, or it would probe a port
        // nobody listens on. Its first word is skipped because RunAsync supplies the dotnet host.
        var check = docker.HealthCheck.Select(Moved).ToList();
        Assert.Equal(0, await RunAsync(app, [.. check.Skip(1)]));

        Assert.Equal(0, server.Signal(ServerChild.Terminate));
        Assert.True(await server.WaitForExitAsync(ExitBound));
        Assert.Equal(0, server.ExitCode);
        // Read after the exit, so that faults logged during the shutdown count too.
        Assert.Empty(ServerChild.FaultLines(server.Lines, []));
        // Once the server is gone the health check fails, as the container runtime must see.
        Assert.Equal(1, await RunAsync(app, [.. check.Skip(1)]));
    }

    [Fact]
    public async Task The_units_start_line_notifies_readiness_then_stopping_and_ends_cleanly_on_SIGTERM()
    {
        var unit = File.ReadAllLines(Path.Combine(PublishedServer.RepositoryRoot, "tools/deploy/garenne.service"));
        // The key must stand on exactly one line of the unit; a missing or repeated one fails
        // here. For "Type=notify" the key has 4 characters, so the slice from 5 gives "notify".
        string Setting(string key) => Assert.Single(unit, l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];
        Assert.Equal("notify", Setting("Type"));
        Assert.Equal("SIGTERM", Setting("KillSignal"));
        var environment = Setting("Environment");
        Assert.StartsWith("GARENNE_OPTIONS=", environment);
        var app = await PublishedServer.DirectoryAsync();
        using var scratch = new TempDirectory();
        var state = PublishedServer.OwnedFolder(scratch.Path, "state");
        var web = FreeTcpPort();
        var room = FreeUdpPort();
        // systemd's expansion of $GARENNE_OPTIONS: split on white space.
        var options = environment["GARENNE_OPTIONS=".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Replace("0.0.0.0:8080", $"127.0.0.1:{web}").Replace("0.0.0.0", "127.0.0.1") is var m && m == "5056" ? room.ToString() : m);
        // The word $GARENNE_OPTIONS opens into several arguments, while any other word stays one
        // and only has its state path replaced.
        var start = Setting("ExecStart").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(a => a == "$GARENNE_OPTIONS" ? options : [a.Replace("/var/lib/garenne", state)]).ToList();
        // The installed path is checked here and then skipped, since the executable is started
        // from the published folder instead.
        Assert.Equal("/opt/garenne/Garenne.Server", start[0]);

        var socketPath = Path.Combine(scratch.Path, "notify");
        // A datagram socket keeps message borders, so one receive gives one notification. It is
        // bound before the server starts, because a notification sent to a path without a socket
        // would be lost.
        using var notify = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        // 0x1FF is octal 777. Sending to a Unix socket needs write permission on its file, and the
        // service user is not the one who created it.
        File.SetUnixFileMode(socketPath, (UnixFileMode)0x1FF);
        var (file, args) = PublishedServer.AsServiceUser(Path.Combine(app, "Garenne.Server"), start.Skip(1));
        // The executable is started directly, not through the dotnet host, so DOTNET_ROOT tells it
        // where the runtime is.
        using var server = new ServerChild(file, args, ReadyLine(),
            new Dictionary<string, string> { ["NOTIFY_SOCKET"] = socketPath, ["DOTNET_ROOT"] = Path.GetDirectoryName(ServerChild.DotnetHost())! },
            workingDirectory: scratch.Path);
        // The first message has to be exactly this one, and the next one received has to be
        // STOPPING=1; any other notification between them would fail the test.
        Assert.Equal("READY=1", await ReceiveAsync(notify));
        // Readiness has been notified already, so the log line gets only a short wait.
        await server.WaitReadyAsync(TimeSpan.FromSeconds(5), "the unit's server");
        using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{web}/") })
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);

        Assert.Equal(0, server.Signal(ServerChild.Terminate));
        Assert.Equal("STOPPING=1", await ReceiveAsync(notify));
        Assert.True(await server.WaitForExitAsync(ExitBound));
        Assert.Equal(0, server.ExitCode);
        Assert.Empty(ServerChild.FaultLines(server.Lines, []));
        Assert.True(File.Exists(Path.Combine(state, "garenne-web.db")));
    }

    [Fact]
    public async Task The_sample_settings_name_every_web_setting_and_a_server_starts_on_them()
    {
        var sample = Path.Combine(PublishedServer.RepositoryRoot, "tools/deploy/appsettings.json");
        using var json = JsonDocument.Parse(File.ReadAllText(sample));
        foreach (var (section, type) in new[] { ("Web", typeof(Garenne.Web.WebServiceOptions)), ("Rooms", typeof(Garenne.Rooms.RoomServerOptions)),
                     ("Cluster", typeof(Garenne.Cluster.RoomNodeOptions)) })
        {
            // JSON names are compared with their case, so a sample key that differs from its
            // property only by case is reported.
            var named = json.RootElement.GetProperty(section).EnumerateObject().Select(p => p.Name).ToHashSet();
            // Set by code, never by settings.
            string[] notSettings = [nameof(Garenne.Web.WebServiceOptions.Clock), nameof(Garenne.Web.WebServiceOptions.AllowWeakPasswordHashing)];
            // Properties without a setter cannot be bound from settings and are left out of the
            // comparison.
            var settings = type.GetProperties().Where(p => p.CanWrite).Select(p => p.Name).Except(notSettings).ToList();
            // Both directions are checked: a new setting must be added to the sample, and a
            // removed or misspelt one must leave it.
            Assert.True(!settings.Except(named).Any(), $"{section}: not in the sample: {string.Join(", ", settings.Except(named))}");
            Assert.True(!named.Except(settings).Any(), $"{section}: not settings: {string.Join(", ", named.Except(settings))}");
        }

        using var scratch = new TempDirectory();
        File.Copy(sample, Path.Combine(scratch.Path, "appsettings.json"));
        // The server finds the copied appsettings.json through its working directory. The command
        // line moves the addresses and the data folder, and port 0 lets the system choose free
        // ports.
        using var server = new ServerChild(ServerChild.DotnetHost(),
            [ServerChild.ServerAssembly(), "--urls", "http://127.0.0.1:0", "--data", Path.Combine(scratch.Path, "data"), "--room-port", "0"],
            ReadyLine(), workingDirectory: scratch.Path);
        await server.WaitReadyAsync(TimeSpan.FromSeconds(30), "the server on the sample settings");
        Assert.Equal(0, server.Signal(ServerChild.Terminate));
        Assert.True(await server.WaitForExitAsync(ExitBound));
        Assert.Equal(0, server.ExitCode);
        Assert.Empty(ServerChild.FaultLines(server.Lines, []));
    }

    /// <summary>A player signs up and two play in one room.</summary>
    private static async Task PlayAsync(Uri web, int roomPort)
    {
        using (var http = new HttpClient { BaseAddress = web })
        {
            var reply = await http.PostAsync("connect.php", new FormUrlEncodedContent([new("operation", "createWithInt"), new("name", "Conteneur"), new("pwd", "secret1")]));
            Assert.StartsWith("SUCCES;", await reply.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
        }
        // Both clients share one logger, so a problem on either side fails the check at the end.
        var log = new ListLogger();
        // ToList matters: a lazy query would build new clients each time it is enumerated, and
        // those pumped would not be those connected.
        var players = Enumerable.Range(0, 2).Select(i => new RoomClient(new RoomClientSettings { Port = roomPort }, log) { NickName = "Lapin" + i }).ToList();
        try
        {
            foreach (var p in players)
            {
                p.Connect();
            }
            // A room can be joined only once the client has reached the master, so all of them
            // must get there first.
            PumpUntil(players, () => players.All(p => p.State == ClientState.ConnectedToMaster));
            foreach (var p in players)
            {
                p.JoinOrCreateRoom("worldlapin");
            }
            // Each client must see two players, which proves that they met in the same room and
            // did not each open their own.
            PumpUntil(players, () => players.All(p => p.InRoom && p.Players.Count == 2));
        }
        finally
        {
            foreach (var p in players)
            {
                p.Dispose();
            }
        }
        Assert.Empty(log.Problems);
    }

    /// <summary>
    /// Receives one datagram as text. After 60 seconds without one the token cancels the receive
    /// and the exception fails the test.
    /// </summary>
    private static async Task<string> ReceiveAsync(Socket socket)
    {
        var buffer = new byte[256];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
        return Encoding.ASCII.GetString(buffer, 0, n).Trim();
    }

    /// <summary>
    /// Runs the dotnet host with these arguments as the service user and gives its exit code, which
    /// is how a health check reports.
    /// </summary>
    private static async Task<int> RunAsync(string workingDirectory, string[] args)
    {
        var (file, all) = PublishedServer.AsServiceUser(ServerChild.DotnetHost(), args);
        var info = Garenne.Testing.ChildSignals.StartInfo(file, all);
        info.WorkingDirectory = workingDirectory;
        info.RedirectStandardError = true;
        using var p = Process.Start(info)!;
        // The error stream is drained before the wait, because a child that fills the pipe would
        // block and never exit.
        await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return p.ExitCode;
    }

    /// <summary>
    /// Asks stat for the numeric user id, so the service user needs no name in the system's user
    /// list.
    /// </summary>
    private static int Owner(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("stat", ["-c", "%u", path]) { RedirectStandardOutput = true })!;
        var uid = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return int.Parse(uid);
    }

    /// <summary>
    /// Clients are serviced on the test's own thread until the condition holds. It is tested before
    /// the first round, and after 10 seconds the failure lists each client's state.
    /// </summary>
    private static void PumpUntil(IReadOnlyList<RoomClient> clients, Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "timed out: " + string.Join(", ", clients.Select(c => c.State)));
            foreach (var c in clients)
            {
                c.Service();
            }
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port; the listener is closed on return so
    /// that the server can take it.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// UDP ports are numbered apart from TCP ones, so the room port needs a socket of its own kind.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    [GeneratedRegex(@"Web service on (?<web>\S+), room service on UDP \S+:(?<room>\d+)")]
    private static partial Regex ReadyLine();

    /// <summary>The instructions of the final stage that the tests run.</summary>
    private sealed record Dockerfile(string User, string Volume, string WorkDir, string[] Entrypoint, string[] Cmd, string[] HealthCheck)
    {
        public static Dockerfile Read(string path)
        {
            var lines = File.ReadAllLines(path);
            // Earlier build stages are cut off at the last FROM, so their instructions cannot be
            // mistaken for those of the image that runs.
            var final = lines.Skip(Array.FindLastIndex(lines, l => l.StartsWith("FROM ", StringComparison.Ordinal))).ToList();
            // Works line by line: an instruction must occur exactly once in the final stage and
            // fit on one line.
            string Value(string instruction) => Assert.Single(final, l => l.StartsWith(instruction + " ", StringComparison.Ordinal))[(instruction.Length + 1)..].Trim();
            string[] Exec(string json) => JsonSerializer.Deserialize<string[]>(json)!;
            var health = Value("HEALTHCHECK");
            // HEALTHCHECK may carry options before its command. The slice starts 4 characters
            // after the "C" of "CMD [", right on the bracket, which leaves the bare JSON array.
            return new Dockerfile(Value("USER"), Value("VOLUME"), Value("WORKDIR"), Exec(Value("ENTRYPOINT")), Exec(Value("CMD")),
                Exec(health[(health.IndexOf("CMD [", StringComparison.Ordinal) + 4)..]));
        }
    }
}
