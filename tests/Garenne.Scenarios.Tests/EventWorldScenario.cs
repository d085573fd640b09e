using Garenne.Engine.Ui;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Testing;
using Garenne.Web;

namespace Garenne.Scenarios.Tests;

/// <summary>
/// Three players open the event world from the menu's picker, against the real web service (whose
/// answer keeps them online) and room service, and bots play a round of "Le sol est de la lave" to its
/// end: every client tells the same end once, and the picker greys the games not built yet.
/// </summary>
public sealed class EventWorldScenario : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garenne-scenario-" + Guid.NewGuid().ToString("N"));
    private WebServiceHost _web = null!;
    private readonly ServiceLogs _webLogs = new();

    public async Task InitializeAsync()
    {
        _web = await WebServiceHost.StartAsync(new WebServiceOptions { DataDirectory = Path.Combine(_dir, "server") }, _webLogs.Provider);
    }

    [Fact]
    public void Three_players_pick_the_lava_game_from_the_menu_and_play_a_round_to_its_end()
    {
        using var h = new RoomHarness();
        var names = new[] { "Alice", "Bob", "Chloé" };
        var games = names.Select(n => h.AddGame(n, c =>
        {
            c.WebBaseAddress = _web.BaseAddress.ToString().TrimEnd('/');
            c.Bot = true;
        })).ToArray();
        foreach (var g in games)
        {
            g.Runtime.SetService(new EventWorldSettings
            {
                PhaseDurations = [8, 8, 8],
                Cycle = new MiniGameSettings { CountDownSeconds = 3, RewardDelay = 1, ResetDelay = 2, AnnouncementSeconds = 1 },
            });
            g.Runtime.Scenes.LoadScene(SceneNames.Menu);
        }
        h.RunAll(() => games.All(g => g.Runtime.Scenes.ActiveScene.Name == SceneNames.Menu), "the menus", maxFrames: 600);

        foreach (var g in games)
        {
            var scenes = g.Runtime.Scenes.ActiveScene;
            Button(scenes, "Bouton monde des evenements").Click();
            // A game not built yet is greyed, its name in "(bientôt)".
            foreach (var (caption, scene) in EventWorldPicker.Games.Where(x => !g.Runtime.Scenes.IsRegistered(x.Scene)))
            {
                var soon = Button(scenes, "Bouton " + scene);
                Assert.False(soon.Interactable);
                Assert.Equal(caption.French + " (bientôt)", soon.Label!.Text);
            }
            Button(scenes, "Bouton " + SceneNames.EventLava).Click();
        }
        h.RunAll(() => games.All(g => g.Runtime.Scenes.ActiveScene.Name == SceneNames.EventLava && g.Session.Players.Count == 3), "all three in the lava room", maxFrames: 3000);
        Assert.All(games, g => Assert.False(g.Session.IsOffline));

        h.RunAll(() => games.All(g => g.Log.Count("round \"event-lave\"") == 1), "a round to its end", maxFrames: 200_000, wallSeconds: 90);
        var ends = games.Select(g => g.Log.Lines.Single(l => l.Text.Contains("round \"", StringComparison.Ordinal)).Text).Select(t => t[t.IndexOf("round", StringComparison.Ordinal)..]).ToArray();
        Assert.All(ends, e => Assert.Equal(ends[0], e));
    }

    private static UiButton Button(Engine.Core.Scene scene, string name) =>
        scene.AllObjects().First(o => o.Name == name && o.ActiveInHierarchy).GetComponent<UiButton>()!;

    public async Task DisposeAsync()
    {
        await _web.DisposeAsync();
        _webLogs.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
