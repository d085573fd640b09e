using System.Diagnostics;
using Garenne.Net;

namespace Garenne.Server.Tests;

public sealed class AdminRoomKickTests
{
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Admin_room_kick_removes_the_player_from_the_running_server_and_says_when_it_cannot()
    {
        using var data = new TempDirectory();
        using var server = await ServerProcess.StartAsync("--urls", "http://127.0.0.1:0", "--data", data.Path, "--room-port", "0");
        var log = new ListLogger();
        using var alice = new RoomClient(new RoomClientSettings { Port = server.RoomPort }, log) { NickName = "Alice" };
        using var bob = new RoomClient(new RoomClientSettings { Port = server.RoomPort }, log) { NickName = "Bob" };
        RoomClient[] players = [alice, bob];
        foreach (var p in players)
        {
            p.Connect();
            PumpUntil(players, () => p.State == ClientState.ConnectedToMaster);
            p.JoinOrCreateRoom("worldlapin");
            PumpUntil(players, () => p.InRoom);
        }
        PumpUntil(players, () => alice.Players.Count == 2);

        using var nobody = new TempDirectory();
        var cases = new (string[] Args, string Data, int Code, string Output)[]
        {
            (["room", "kick", "worldlapin"], data.Path, 2, "usage: room kick ROOM NICK"),
            (["room", "kick", "worldlapin", "Chloe"], data.Path, 2, "no player Chloe in room worldlapin"),
            (["room", "kick", "event", "Bob"], data.Path, 2, "no player Bob in room event"),
            (["room", "kick", "worldlapin", "Bob"], nobody.Path, 1, "no room service answers at " + Path.Combine(nobody.Path, "control", "rooms.sock")),
            (["room", "kick", "worldlapin", "Bob"], data.Path, 0, "Bob removed from worldlapin (1)"),
        };
        foreach (var (args, dir, code, output) in cases)
        {
            // The players keep answering while the command runs.
            var run = ServerProcess.RunToExitAsync(ExitBound, ["admin", .. args, "--data", dir]);
            PumpUntil(players, () => run.IsCompleted, seconds: ExitBound.TotalSeconds + 5);
            using var admin = await run;
            Assert.True(code == admin.ExitCode, $"{string.Join(' ', args)}: exit {admin.ExitCode}\n" + string.Join("\n", admin.Lines));
            Assert.Contains(admin.Lines, l => l.StartsWith("out: ", StringComparison.Ordinal) && l.Contains(output));
            Assert.Contains(admin.Lines, l => l.StartsWith("err: ", StringComparison.Ordinal) && l.Contains($"admin {string.Join(' ', args)} by"));
        }

        PumpUntil(players, () => bob.State == ClientState.Disconnected && alice.Players.Count == 1);
        Assert.Equal(DisconnectCause.RemovedFromRoom, bob.LastDisconnectCause);
        Assert.True(alice.InRoom);
        Assert.StartsWith("Warning room client: server closed the connection: RemovedFromRoom", Assert.Single(log.Problems));
        Assert.Contains(server.Lines, l => l.Contains("Bob removed from worldlapin #1 by an operator"));
        server.AssertNoUnexpectedLines();
        // The socket's folder is the server user's alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(Path.Combine(data.Path, "control")));
    }

    private static void PumpUntil(IReadOnlyList<RoomClient> clients, Func<bool> condition, double seconds = 10)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed.TotalSeconds < seconds, "timed out; states " + string.Join(", ", clients.Select(c => c.State)));
            foreach (var c in clients)
            {
                c.Service();
            }
            Thread.Sleep(2);
        }
    }
}
