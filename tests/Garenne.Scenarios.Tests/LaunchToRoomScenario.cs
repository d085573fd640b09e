using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Rooms;
using Garenne.Net;
using Garenne.Testing;
using Garenne.Web;

namespace Garenne.Scenarios.Tests;

/// <summary>
/// Several game runs in one process against one web service and one room service on loopback: each
/// goes through the launch on a fresh profile, then they meet in a room under their new nicknames.
/// </summary>
public sealed class LaunchToRoomScenario : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-scenario-" + Guid.NewGuid().ToString("N"));
    private WebServiceHost _web = null!;
    // The web service's log is watched too: an error line there fails the scenario.
    private readonly ServiceLogs _webLogs = new();

    public async Task InitializeAsync()
    {
        _web = await WebServiceHost.StartAsync(new WebServiceOptions { DataDirectory = Path.Combine(_dir, "server") }, _webLogs.Provider);
    }

    [Fact]
    public void Three_players_launch_on_fresh_profiles_then_meet_in_one_room_by_their_nicknames()
    {
        using var h = new RoomHarness();
        var games = Enumerable.Range(0, 3).Select(_ => h.AddGame(null, c => c.WebBaseAddress = _web.BaseAddress.ToString().TrimEnd('/'))).ToArray();
        foreach (var g in games)
        {
            g.Runtime.Scenes.LoadScene(SceneNames.Loading);
        }
        h.RunAll(() => games.All(g => g.Runtime.Scenes.ActiveScene.Name == SceneNames.RabbitEditor), "every launch reaches the rabbit editor", maxFrames: 3000);
        var pseudos = games.Select(g => g.Runtime.Profile.GetString(ProfileKeys.Nickname)).ToArray();
        Assert.All(pseudos, p => Assert.Matches("^Lapin[0-9]{1,3}$", p));

        var joins = games.Select(g => g.Session.Join(RoomNames.World, new RoomOptions { MaxPlayers = 20, IsVisible = false })).ToArray();
        h.RunAll(() => joins.All(j => j.IsDone) && games.All(g => g.Session.Players.Count == 3 && g.Session.Players.All(p => p.NickName.Length > 0)),
            "all three in the room");
        Assert.All(joins, j => Assert.True(j.Result!.Succeeded));

        // Everyone sees the same three nicknames and the same master: the lowest player number.
        var master = games.Min(g => g.Session.LocalActorNumber);
        foreach (var g in games)
        {
            Assert.Equal(pseudos.Order(), g.Session.Players.Select(p => p.NickName).Order());
            Assert.Equal(master, g.Session.Master!.ActorNumber);
        }
    }

    public async Task DisposeAsync()
    {
        await _web.DisposeAsync();
        _webLogs.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
