/*
 * Checks when playing, winning and editing the rabbit reach the games service, and what is held
 * back when the service is absent or signed out. Most tests drive a HuntFixture and read either
 * the requests kept by a GamesServiceClient or the identifiers gathered in the fixture's Asked
 * list. The client comes from a GamesServiceLauncher registered on the runtime, so a test that
 * needs its own client must set the factory before calling Launch. The bread test instead loads
 * the real solo hunt scene and moves the rabbit by hand.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Achievements;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Tests.EggHunt;
using Garenne.Game.Texts;

namespace Garenne.Game.Tests.Achievements;

public sealed class AchievementTests
{
    [Fact]
    public void Without_the_games_service_nothing_is_sent_and_the_buttons_are_off()
    {
        using var f = new HuntFixture(room: true, phone: false);
        var launcher = f.G.Runtime.Service<GamesServiceLauncher>();
        Assert.Null(launcher.Client);
        var button = f.Scene.CreateObject("Bouton").AddComponent(new UiButton());
        button.GameObject.AddComponent(new GamesServiceButton { Button = button, Action = GamesServiceButton.Achievements });
        // One frame lets the button component act on its UiButton before the pickup and the win;
        // those two calls must also go through without a client.
        f.G.Frames(1);
        f.Manager.CollectPickup(0);
        f.Manager.OnPlayerWon(1001, "Moi");
        Assert.False(button.Interactable);
        Assert.True(f.G.Logged("Connexion aux services de jeux : False"));
    }

    [Fact]
    public void Signed_out_the_achievements_stay_home_but_the_win_count_is_posted()
    {
        using var f = new HuntFixture(room: true);
        var client = new GamesServiceClient(f.G.Runtime) { SignInAvailable = false };
        // The factory hands out the client made above, so the requests read at the end are the
        // ones the game sent.
        var launcher = new GamesServiceLauncher(f.G.Runtime) { ClientFactory = () => client };
        f.G.Runtime.SetService(launcher);
        f.G.Expect("Connexion aux services de jeux : False");
        f.G.Expect(HuntFixture.ScoreNotSent);
        launcher.Launch();
        f.Manager.OnPlayerWon(1001, "Moi");
        // Comparing the whole list proves both halves of the rule: the win is posted as 1, and no
        // achievement request stands beside it.
        Assert.Equal([new GamesRequest(GamesServiceIds.BestScoresLeaderboard, 1, true)], client.Requests);
    }

    [Fact]
    public void The_client_is_activated_once_and_keeps_unlocks_for_the_next_run()
    {
        using var f = new HuntFixture();
        var launcher = f.G.Runtime.Service<GamesServiceLauncher>();
        var first = launcher.Client;
        launcher.Launch();
        Assert.Same(first, launcher.Client);
        f.Manager.CollectGoldenEgg();
        // A second client built on the same runtime already knows the unlock, so it must have been
        // stored outside the first client object.
        Assert.Contains(GamesServiceIds.Gold, new GamesServiceClient(f.G.Runtime).Unlocked);
    }

    // The achievements screen lists the bread achievement as "Manger du pain": eating one in a hunt must unlock it.
    [Fact]
    public void Eating_bread_in_the_solo_hunt_unlocks_the_bread_achievement()
    {
        using var g = new GameTestRuntime("http://localhost:9");
        // Enabled before the launch and before the scene loads, so the hunt runs with the service
        // on from its first frame.
        g.Vars.GamesServiceEnabled = true;
        var client = new GamesServiceClient(g.Runtime);
        var launcher = g.Runtime.Service<GamesServiceLauncher>();
        launcher.ClientFactory = () => client;
        launcher.Launch();
        Assert.Contains(GamesServiceIds.Achievements, a => a.Id == GamesServiceIds.AhBread && a.Hint == GameTexts.EatBread);
        g.Load(SceneNames.SoloHunt);
        // The hunt gets 240 frames to set itself up, because the spawner's first bread and the
        // player are both read right after.
        g.Frames(4 * 60);
        var manager = g.Runtime.Scenes.Find(ObjectNames.Manager)!;
        var bread = manager.GetComponent<PickupSpawner>()!.Breads[0]!;
        var rabbit = manager.GetComponent<SoloHunt>()!.Player!;
        // Nothing may have asked for the bread achievement yet, otherwise the check after the meal
        // would prove nothing.
        Assert.DoesNotContain(client.Requests, r => r.Id == GamesServiceIds.AhBread);

        // Puts the rabbit at the bread's place but on the ground, Y = 0, so that the hunt's own
        // pickup handling eats it during the next frames.
        rabbit.Transform.Position = bread.Transform.Position with { Y = 0 };
        g.Frames(2);

        Assert.True(bread.IsDestroyed);
        // Two frames ran over the same bread, yet one request is allowed: eating must not be
        // reported again on the second.
        Assert.Single(client.Requests, r => r.Id == GamesServiceIds.AhBread);
        Assert.Contains(GamesServiceIds.AhBread, client.Unlocked);
    }

    [Fact]
    public void The_rabbit_editor_reports_blue_and_the_hacker_nickname_once_per_visit()
    {
        using var f = new HuntFixture();
        var go = f.Scene.CreateObject("Editeur");
        var facade = go.AddComponent(new AchievementsFacade());
        var r = go.AddComponent(new UiSlider());
        var g = f.Scene.CreateObject("g").AddComponent(new UiSlider());
        var b = f.Scene.CreateObject("b").AddComponent(new UiSlider());
        var input = f.Scene.CreateObject("pseudo").AddComponent(new UiTextInput());
        // Blue is high while red and green are low, the look that must count as blue.
        r.Value = 0.1f; g.Value = 0.1f; b.Value = 0.9f;
        go.AddComponent(new RabbitEditorAchievements { Achievements = facade, RedSlider = r, GreenSlider = g, BlueSlider = b, NicknameInput = input });
        f.G.Frames(5);
        input.Text = "Pseudo";
        // The sliders hold their blue values through ten frames and the nickname stays for five,
        // so a count of 1 shows that reports are not repeated each frame.
        f.G.Frames(5);
        Assert.Equal(1, f.Asked.Count(a => a == GamesServiceIds.ImBlue));
        Assert.Equal(1, f.Asked.Count(a => a == GamesServiceIds.HackerNickname));
        Assert.Equal(1, f.Asked.Count(a => a == GamesServiceIds.ColorfulBunny));
    }

    [Fact]
    public void A_new_player_in_the_editor_is_not_the_colourful_bunny()
    {
        using var f = new HuntFixture();
        f.G.Vars.IsNewPlayer = true;
        var go = f.Scene.CreateObject("Editeur");
        go.AddComponent(new RabbitEditorAchievements { Achievements = go.AddComponent(new AchievementsFacade()) });
        go.AddComponent(new GreetingAchievement { Achievements = go.GetComponent<AchievementsFacade>() });
        f.G.Frames(2);
        Assert.DoesNotContain(GamesServiceIds.ColorfulBunny, f.Asked);
        // The greeting goes through the same facade and does arrive, so the missing colourful
        // bunny is a decision and not a facade that reports nothing.
        Assert.Contains(GamesServiceIds.Hello, f.Asked);
    }
}
