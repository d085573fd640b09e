/*
 * Tests the small parts that move a player between scenes or out of the game: scene buttons, timed
 * changes, links, the first-launch tutorial, visit pings and pressable objects. Most tests call
 * Open, which registers a scene under the name in Here, loads it and hands back what the test
 * built in it. They then run frames by hand and read the active scene, the display or the
 * service's recorded requests. A scene name still equal to Here means that no change took place.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Navigation;
using Garenne.Game.Online;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests.Navigation;

public sealed class NavigationPiecesTests : IDisposable
{
    private const string Here = "ici";
    /// <summary>
    /// Left pending until a test completes it, so an account request stays under way for as long as
    /// that test needs.
    /// </summary>
    private TaskCompletionSource<(int, string)> _held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Online.ScriptedWebService _service;
    private readonly GameTestRuntime _g;

    public NavigationPiecesTests()
    {
        // "OK" to everything but the news, of which it has none (an empty reply).
        _service = new Online.ScriptedWebService(r => r.Path == WebPaths.Account ? _held.Task : Task.FromResult((200, r.Path == WebPaths.News ? "" : "OK")));
        _g = new GameTestRuntime(_service.BaseAddress);
    }

    private string Scene => _g.Runtime.Scenes.ActiveScene.Name;

    /// <summary>A scene of its own holding what <paramref name="build"/> makes, loaded.</summary>
    private T Open<T>(Func<Scene, Screen, T> build)
    {
        // Filled by the builder, which runs inside Load; it therefore holds the built object by
        // the time Open returns.
        T made = default!;
        _g.Runtime.Scenes.Register(Here, s => made = build(s, Screen.Build(s, new ScreenOptions())));
        _g.Load(Here);
        return made;
    }

    /// <summary>
    /// Goes through the pointer, so whatever lies on top at that point takes the press, unlike a
    /// direct call to the control's own Click. Press and release need a frame each to be seen as
    /// two events.
    /// </summary>
    private void Click(UiElement e)
    {
        var input = _g.Runtime.Input;
        input.PointerPosition = e.Rect.ScreenRect.Center;
        input.SetPointer(true);
        _g.Frame();
        input.SetPointer(false);
        _g.Frame();
    }

    [Theory]
    [InlineData(SceneNames.Achievements, false, false, true)]
    [InlineData(SceneNames.Achievements, true, false, false)]      // a games-service screen with the service off
    [InlineData(SceneNames.Achievements, true, true, true)]
    [InlineData("pasencore", false, false, false)]                 // not built yet
    public void A_scene_button_is_greyed_where_it_cannot_open_its_scene_and_a_click_then_does_nothing(
        string target, bool gamesServiceOnly, bool serviceOn, bool opens)
    {
        // Set before the scene is built, so that the button finds the service's state when it
        // decides whether it can open.
        _g.Vars.GamesServiceEnabled = serviceOn;
        var button = Open((s, screen) => SceneButton.Build(screen, screen.Canvas, target, GameTexts.Achievements, UiKit.Center, Vector2.Zero,
            new Vector2(300, 60), gamesServiceOnly: gamesServiceOnly));
        _g.Frame();
        Assert.Equal(opens, button.Button.Interactable);
        if (target == "pasencore") Assert.Equal("Succès (bientôt)", button.Button.Label!.Text);
        // Called directly, without the pointer, to show that the refusal holds in the button's
        // action and not just in its greyed look.
        button.Click();                     // even bound to another control
        _g.Frames(3);
        Assert.Equal(opens ? target : Here, Scene);
    }

    [Fact]
    public void A_scene_button_waits_for_a_running_cloud_save_before_it_opens()
    {
        var cloud = _g.Runtime.Service<CloudSave>();
        var button = Open((s, screen) => SceneButton.Build(screen, screen.Canvas, SceneNames.Leaderboard, GameTexts.Leaderboard, UiKit.Center,
            Vector2.Zero, new Vector2(300, 60)));
        _g.Runtime.Profile.SetString(Garenne.Game.Profile.ProfileKeys.AccountId, cloud.Account.Protect(7));
        cloud.Account.FetchAccount();
        // The click must fall while the request runs; without this wait the scene could open
        // before the save counts as busy.
        _g.RunUntil(() => cloud.IsBusy);
        Click(button.Button);
        _g.Frames(60);
        Assert.Equal(Here, Scene);
        _g.Expect("Compte 7 introuvable : ERROR;User not founded");
        _held.SetResult((200, "ERROR;User not founded"));
        // No second click is made: the first one was held back and opens the scene once the reply
        // is in.
        _g.RunUntilScene(SceneNames.Leaderboard);
    }

    [Fact]
    public void A_timed_change_opens_its_scene_after_its_delay_and_one_without_a_scene_is_refused_when_built()
    {
        var change = Open((s, _) => s.CreateObject("Minuterie").AddComponent(new TimedSceneChange { Scene = SceneNames.Menu, DelaySeconds = 2 }));
        // Frames worth 1.9 seconds stop just short of the two-second delay, and the twelve that
        // follow carry the clock past it.
        _g.Frames((int)(1.9f / GameTestRuntime.Dt));
        Assert.Equal(Here, Scene);
        _g.Frames(12);
        Assert.Equal(SceneNames.Menu, Scene);

        _g.Expect("has no scene to open");
        // With a delay of zero the change would be due at once, so thirty quiet frames prove the
        // refusal. Refused is read before any frame runs, which places the check at building time.
        var empty = _g.Runtime.Scenes.ActiveScene.CreateObject("Vide").AddComponent(new TimedSceneChange { DelaySeconds = 0 });
        Assert.True(empty.Refused);
        _g.Frames(30);
        Assert.Equal(SceneNames.Menu, Scene);
    }

    [Theory]
    [InlineData("https://garenne.example/aide", true)]
    [InlineData("http://garenne.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:lapin@garenne.example", false)]
    [InlineData("garenne.example/aide", false)]
    [InlineData("", false)]
    public void Only_web_addresses_open_and_others_are_refused_with_a_warning(string url, bool opens)
    {
        var link = Open((s, _) => s.CreateObject("Lien").AddComponent(new OpenLinkButton()));
        if (!opens) _g.Expect("link refused");
        Assert.Equal(opens, link.Open(url));
        // A refused address must leave no request at all behind, hence null.
        Assert.Equal(opens ? url : null, _g.Runtime.Display.OpenUrlRequest);
    }

    [Fact]
    public void A_link_that_quits_after_closes_the_game_a_second_later()
    {
        var link = Open((s, _) => s.CreateObject("Lien").AddComponent(new OpenLinkButton { QuitAfter = true }));
        link.Open("https://garenne.example");
        _g.Frames(3);
        Assert.False(_g.Runtime.QuitRequested);
        // The deadline lies half a second beyond the expected quit, so a quit that never comes
        // ends the loop and fails the assert instead of hanging.
        var until = DateTime.UtcNow.AddSeconds(1.5);
        // A second of real time: the quit waits for the browser, not for the game's clock.
        while (!_g.Runtime.QuitRequested && DateTime.UtcNow < until) { _g.Frame(); Thread.Sleep(10); }
        Assert.True(_g.Runtime.QuitRequested);
    }

    [Fact]
    public void The_tutorial_shows_after_a_first_launch_in_the_first_scene_that_has_it_and_in_no_later_one()
    {
        var shown = 0;
        // Show only counts, so shown tells how many times the tutorial really appeared across the
        // visits.
        _g.Runtime.Scenes.Register("tuto", s => s.CreateObject("Tuto").AddComponent(new FirstLaunchTutorial { Show = () => shown++ }));
        // Built at the end of one frame, started in the next.
        void Visit(string scene)
        {
            _g.Load(scene);
            _g.Frame();
        }
        _g.Vars.IsNewPlayer = true;
        Visit(SceneNames.Achievements);     // no tutorial there: the flag waits
        Visit("tuto");
        Visit(SceneNames.Menu);             // the menu's welcome is not shown either
        Assert.Null(_g.Runtime.Scenes.Find("Bienvenue"));
        Visit("tuto");
        // The first visit to "tuto" used up the flag, so neither the menu nor the second visit
        // showed anything: one in all.
        Assert.Equal(1, shown);

        _g.Vars.IsNewPlayer = true;         // the menu first: its welcome, focused, and Enter closes it
        Visit(SceneNames.Menu);
        // The welcome's button has to hold the focus, or the Enter key below would not reach it.
        Assert.Equal("Bouton parti", _g.Runtime.Ui.Focus?.Name);
        _g.Runtime.Input.SetKey(Engine.Input.Key.Enter, true);
        _g.Frame();
        _g.Runtime.Input.SetKey(Engine.Input.Key.Enter, false);
        _g.Frame();
        Assert.Null(_g.Runtime.Scenes.Find("Bienvenue"));

        _g.Vars.IsNewPlayer = false;        // a returning player's run
        Visit("tuto");
        Visit(SceneNames.Menu);
        Assert.Null(_g.Runtime.Scenes.Find("Bienvenue"));
        // Still 1, as the menu's welcome used up the second flag and the last visits had none.
        Assert.Equal(1, shown);
    }

    [Fact]
    public void A_visit_ping_sends_one_get_with_a_number_in_range_and_none_without_an_address()
    {
        Open((s, _) =>
        {
            // Both components live in the same scene, so the single request found below also
            // proves that the one without an address sent nothing.
            s.CreateObject("Sans").AddComponent(new VisitPing());
            return s.CreateObject("Avec").AddComponent(new VisitPing { Address = _service.BaseAddress + "/visite" });
        });
        _g.RunUntil(() => _service.Requests.Any(r => r.Path == "/visite"));
        // Ten more frames leave room for a repeated ping to show up before the requests are
        // counted.
        _g.Frames(10);
        var seen = Assert.Single(_service.Requests);
        Assert.StartsWith("?&you=", seen.Query);
        var n = int.Parse(seen.Query["?&you=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // InRange includes both ends while AboveHighest lies outside the range, hence the minus
        // one.
        Assert.InRange(n, VisitPing.Lowest, VisitPing.AboveHighest - 1);
    }

    [Fact]
    public void A_visit_ping_that_fails_writes_no_warning()
    {
        // A closed port on loopback: refused at once.
        Open((s, _) => s.CreateObject("Avec").AddComponent(new VisitPing { Address = "http://127.0.0.1:9/visite" }));
        // Both halves are needed: nothing is pending before the ping starts either, and Sent alone
        // does not say that its failure has been dealt with.
        _g.RunUntil(() => _g.Runtime.MainThread.PendingExternal == 0 && _g.Runtime.Scenes.Find("Avec")!.GetComponent<VisitPing>()!.Sent != null);
        _g.Frames(30);
        Assert.DoesNotContain(_g.Runtime.LogProvider.RecentLines(), l => l.Contains("warn", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_3D_press_greys_only_its_own_object_and_the_release_and_Click_run_the_actions()
    {
        // One material for both objects: if the press recoloured it in place, B would turn grey
        // along with A.
        var shared = new Material("bouton", Color4.White);
        var (a, b) = Open((s, _) =>
        {
            // The camera looks straight at the origin, where A stands, so the middle of the screen
            // hits A and misses B, three units to the side.
            Garenne.Game.Screens.Stage.Camera(s, new Vector3(0, 0, -6), Vector3.Zero, Color4.White);
            GameObject Make(string name, float x)
            {
                var go = s.CreateObject(name);
                go.Transform.Position = new Vector3(x, 0, 0);
                go.AddComponent(new MeshRenderer { Material = shared });
                go.AddComponent(new Engine.Physics.BoxCollider { Size = Vector3.One });
                return go;
            }
            return (Make("A", 0).AddComponent(new PressAction()), Make("B", 3));
        });
        var clicks = 0;
        a.Clicked += () => clicks++;
        var input = _g.Runtime.Input;
        input.PointerPosition = input.ScreenSize / 2;
        input.SetPointer(true);
        _g.Frames(2);
        // Holding the pointer down already greys the object but runs no action; that waits for the
        // release.
        Assert.Equal((0, PressAction.Pressed), (clicks, a.GameObject.GetComponent<MeshRenderer>()!.Material!.Color));
        Assert.Equal(Color4.White, b.GetComponent<MeshRenderer>()!.Material!.Color);
        input.SetPointer(false);
        _g.Frame();
        a.Click();
        // One click from the release and one from Click make two, and the pressed colour stays
        // after the release.
        Assert.Equal((2, PressAction.Pressed), (clicks, a.GameObject.GetComponent<MeshRenderer>()!.Material!.Color));
    }

    [Fact]
    public void A_control_under_an_inactive_parent_takes_no_pointer_hit()
    {
        var clicks = new List<string>();
        var (hidden, below) = Open((s, screen) =>
        {
            // The two buttons share centre and size, so one point on the screen covers both and
            // only the panel's state decides which is hit.
            var below = screen.Button(screen.Canvas, "Dessous", GameTexts.Play, UiKit.Center, Vector2.Zero, new Vector2(300, 80), () => clicks.Add("dessous"));
            var panel = UiKit.Panel(screen.Canvas, "Panneau", UiKit.Center, Vector2.Zero, new Vector2(400, 200)).GameObject;
            screen.Button(panel.Transform, "Dessus", GameTexts.Play, UiKit.Center, Vector2.Zero, new Vector2(300, 80), () => clicks.Add("dessus"));
            panel.SetActive(false);
            return (panel, below);
        });
        _g.Frame();
        Click(below);
        hidden.SetActive(true);
        _g.Frame();
        // The same point as before, but the panel is now active and lies on top, so its button
        // takes the click.
        Click(below);
        Assert.Equal(["dessous", "dessus"], clicks);
    }

    public void Dispose()
    {
        // The game is closed before the service it sends its requests to.
        _g.Dispose();
        _service.Dispose();
    }
}
