using System.Net;
using System.Net.Sockets;
using Garenne.Engine;
using Garenne.Game;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Services;
using Garenne.Net;
using Garenne.Rooms;
using Garenne.Testing;
using Garenne.Web;

namespace Garenne.Scenarios.Tests;

/// <summary>
/// Several game runs in one process against one web service and one room service on loopback: each
/// goes through the launch on a fresh profile, then they meet in a room under their new nicknames. An
/// error line the scenario did not expect, from a game or from either service, fails it.
/// </summary>
public sealed class LaunchToRoomScenario : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-scenario-" + Guid.NewGuid().ToString("N"));
    private WebServiceHost _web = null!;
    private RoomServer _rooms = null!;
    private readonly List<GameRuntime> _games = new();
    private readonly List<LogWatch> _watches = new();
    private readonly ServiceLogs _serverLogs = new();

    public async Task InitializeAsync()
    {
        _web = await WebServiceHost.StartAsync(new WebServiceOptions { DataDirectory = Path.Combine(_dir, "server") }, _serverLogs.Provider);
        _rooms = new RoomServer(new RoomServerOptions { Port = 0 }, _serverLogs.Logger("rooms"));
        _rooms.Start();
    }

    /// <summary>Drives a room client from the game's own frame loop, as the room scenes do.</summary>
    private sealed class RoomPump(RoomClient client) : IFrameSystem
    {
        public void Step(GameRuntime runtime, float deltaTime) => client.Service();
    }

    private GameRuntime NewGame(int seed)
    {
        var rt = new GameRuntime(new RuntimeOptions
        {
            ProfileDirectory = Path.Combine(_dir, "player" + seed), Seed = seed, LogToConsole = false, LogToFile = false,
            HostResolver = (_, _) => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
        });
        _watches.Add(new LogWatch(rt.LogProvider));
        GameSetup.Start(rt, new GameConfig
        {
            WebBaseAddress = _web.BaseAddress.ToString().TrimEnd('/'), RoomPort = _rooms.Port, Edition = LaunchType.Standard,
        });
        _games.Add(rt);
        return rt;
    }

    private void RunAll(Func<bool> done, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException(what);
            foreach (var g in _games) g.Frame(1f / 60);
            foreach (var w in _watches) w.ThrowIfUnexpected();
            _serverLogs.ThrowIfUnexpected();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Three_players_launch_on_fresh_profiles_then_meet_in_one_room_by_their_nicknames()
    {
        var games = new[] { NewGame(1), NewGame(2), NewGame(3) };
        RunAll(() => games.All(g => g.Scenes.ActiveScene.Name == SceneNames.RabbitEditor), "every launch reaches the rabbit editor");
        var pseudos = games.Select(g => g.Profile.GetString(ProfileKeys.Nickname)).ToArray();
        Assert.All(pseudos, p => Assert.Matches("^Lapin[0-9]{1,3}$", p));

        var clients = games.Select(g =>
        {
            var config = g.Service<GameConfig>();
            var c = new RoomClient(new RoomClientSettings { Host = config.RoomHost, Port = config.RoomPort })
            {
                NickName = g.Profile.GetString(ProfileKeys.Nickname),
            };
            g.AddSystem(new RoomPump(c));
            c.Connect();
            return c;
        }).ToArray();
        try
        {
            RunAll(() => clients.All(c => c.IsConnected), "connected");
            foreach (var c in clients) c.JoinOrCreateRoom(RoomNames.World, new RoomOptions { MaxPlayers = 20, IsVisible = false });
            RunAll(() => clients.All(c => c.InRoom && c.Players.Count == 3 && c.Players.All(p => p.NickName.Length > 0)), "all three in the room");

            // Everyone sees the same three nicknames and the same master: the lowest player number.
            var master = clients.Min(c => c.LocalActorNumber);
            foreach (var c in clients)
            {
                Assert.Equal(pseudos.Order(), c.Players.Select(p => p.NickName).Order());
                Assert.Equal(master, c.MasterActorNumber);
            }
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var g in _games) g.Dispose();
        _rooms.Dispose();
        await _web.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        foreach (var w in _watches) w.Verify();
        _serverLogs.Dispose();
    }
}
