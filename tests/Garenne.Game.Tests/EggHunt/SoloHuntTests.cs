/*
 * Plays the game's own solo hunt scene in a test runtime, from the countdown through the hunt to
 * the end panel and the replay. A test loads the scene first, since Solo and Manager look up its
 * objects, and those that need the hunt under way run four seconds to get past the countdown. They
 * then steer with the bot, the input or direct calls to EndGame and Launch, and check the texts,
 * the profile, the pickups and the walls. The last two tests check only how times are rounded and
 * shown, and need no scene.
 */
using System.Numerics;
using Garenne.Engine.Audio;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Scenes;
using Garenne.Game.Services;

namespace Garenne.Game.Tests.EggHunt;

public sealed class SoloHuntTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// case sees another's scene or profile.
    /// </summary>
    private readonly GameTestRuntime _g = new("http://localhost:9");

    public void Dispose() => _g.Dispose();

    private SoloHunt Solo => _g.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<SoloHunt>()!;
    private EggHuntManager Manager => _g.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<EggHuntManager>()!;

    private void RunFor(double seconds)
    {
        for (var i = 0; i < (int)Math.Round(seconds / GameTestRuntime.Dt); i++) _g.Runtime.Frame(GameTestRuntime.Dt);
    }

    [Fact]
    public void The_bot_plays_the_hunt_to_its_end()
    {
        // Set before the scene is loaded, so the hunt starts with the bot already on.
        _g.Runtime.SetService(new GameConfig { WebBaseAddress = "http://localhost:9", Bot = true });
        _g.Load(SceneNames.SoloHunt);
        // The limit of 54,000 frames is fifteen minutes of game time: a bot that gets stuck fails
        // the test with its progress text instead of looping for ever.
        var frames = 0;
        while (Solo.EndPanel!.ActiveSelf == false && frames++ < 60 * 900) _g.Runtime.Frame(GameTestRuntime.Dt);

        Assert.True(Solo.EndPanel.ActiveSelf, "the hunt did not end: " + Solo.ProgressText!.Text);
        Assert.False(Solo.IsRunning);
        // The bot's time is not fixed in advance, so the expected text is built from the hunt's
        // own elapsed time.
        var expected = "Bravo ! Vous avez terminé en " + SoloClock.EndSeconds(Solo.Elapsed) + " secondes !";
        Assert.Equal(expected, Solo.EndText!.Text);
        _g.Frames(1);
        Assert.True(_g.Logged(expected));
        var prefs = _g.Runtime.Profile;
        Assert.Equal(10, prefs.GetInt(ProfileKeys.EggsFound));
        // A finished solo hunt adds its eggs to the profile but counts as neither a win nor a
        // loss.
        Assert.Equal(0, prefs.GetInt(ProfileKeys.Wins));
        Assert.Equal(0, prefs.GetInt(ProfileKeys.Losses));
        Assert.Equal(Manager.Rules.EggTarget, Manager.Rules.EggsFound);
        Assert.False(Solo.Player!.GetComponent<RabbitController>()!.Enabled);
    }

    [Fact]
    public void The_countdown_freezes_the_rabbit_then_starts_the_clock()
    {
        _g.Load(SceneNames.SoloHunt);
        var audio = (SilentAudioOutput)_g.Runtime.Audio;
        var rabbit = Solo.Player!.GetComponent<RabbitController>()!;
        var seen = new List<string>();
        // Long enough to pass the three counts and "GO !!!" and see the countdown hidden, yet
        // short enough for the clock to be still under a second.
        for (var t = 0.0; t < 3.7; t += GameTestRuntime.Dt)
        {
            _g.Runtime.Frame(GameTestRuntime.Dt);
            // A text is noted only when it differs from the last one noted, so a number shown for
            // many frames appears once; empty texts are skipped.
            if (Solo.CountdownText!.Text is { Length: > 0 } s && (seen.Count == 0 || seen[^1] != s)) seen.Add(s);
            if (!Solo.IsRunning)
            {
                Assert.Equal("", Solo.ChronoText!.Text);
                Assert.Equal("", Solo.ProgressText!.Text);
                Assert.False(rabbit.Enabled);
            }
        }
        Assert.Equal(["3", "2", "1", "GO !!!"], seen);
        Assert.Equal(["decompte", "decompte", "decompte", "go"], audio.PlayedEffects);
        Assert.True(Solo.IsRunning);
        Assert.True(rabbit.Enabled);
        Assert.False(Solo.Countdown!.ActiveSelf);
        Assert.Equal("musiqueVive", audio.CurrentMusic?.Name);
        Assert.Equal("0 oeuf sur 10", Solo.ProgressText!.Text);
        // Under one second the clock shows no zero before the point, as in ".4".
        Assert.StartsWith(".", Solo.ChronoText!.Text);
    }

    [Fact]
    public void Replay_puts_the_rabbit_back_and_lays_out_every_pickup_again()
    {
        _g.Load(SceneNames.SoloHunt);
        RunFor(4);
        var rabbit = Solo.Player!;
        var start = Solo.StartPosition;
        _g.Runtime.Input.SetVirtualAxis("Vertical", 1);
        RunFor(1);
        _g.Runtime.Input.ClearVirtualAxis("Vertical");
        // The rabbit must really have moved, or finding it at the start after the replay would
        // prove nothing.
        Assert.True(Vector3.Distance(start, rabbit.Transform.Position) > 2f);
        var spawner = _g.Runtime.Scenes.Find(ObjectNames.Manager)!.GetComponent<PickupSpawner>()!;
        var firstEgg = spawner.Eggs[0]!;
        // With one egg gone, the replay has to make a new one, not just leave the old layout in
        // place.
        Destroy(firstEgg);
        Solo.EndGame();
        Assert.True(Solo.EndPanel!.ActiveSelf);

        Solo.Launch();
        _g.Frames(1);
        // The positions can be compared exactly because the new countdown holds the rabbit still.
        Assert.Equal(start, rabbit.Transform.Position);
        Assert.False(Solo.EndPanel.ActiveSelf);
        Assert.True(Solo.Countdown!.ActiveSelf);
        Assert.All(spawner.Eggs, e => Assert.False(e!.IsDestroyed));
        // Exact counts over the whole scene: pickups left from the first hunt would push them
        // above 10, 2, 3 and 1.
        Assert.Equal(10, _g.Runtime.Scenes.FindObjectsOfType<EggPickup>().Count(e => e.Kind == 0));
        Assert.Equal(2, _g.Runtime.Scenes.FindObjectsOfType<EggPickup>().Count(e => e.Kind == 1));
        Assert.Equal(3, _g.Runtime.Scenes.FindObjectsOfType<BreadPickup>().Count());
        Assert.Single(_g.Runtime.Scenes.FindObjectsOfType<GoldenEggPickup>());
        Assert.Equal(1, _g.Runtime.Scenes.FindObjectsOfType<MapSwitcher>().Single().Maps.Count(t => t.ActiveSelf));
    }

    [Fact]
    public void The_arrows_steer_the_rabbit_and_never_press_a_button_until_the_end_panel()
    {
        _g.Load(SceneNames.SoloHunt);
        RunFor(4);
        var input = _g.Runtime.Input;
        // An arrow could give a button the focus and Space could then press it. During the hunt
        // neither may happen: no focus, the same scene, no end panel.
        input.SetKey(Engine.Input.Key.Down, true);
        _g.Frames(1);
        input.SetKey(Engine.Input.Key.Down, false);
        input.SetKey(Engine.Input.Key.Space, true);
        _g.Frames(2);
        input.SetKey(Engine.Input.Key.Space, false);
        Assert.Null(_g.Runtime.Ui.Focus);
        Assert.Equal(SceneNames.SoloHunt, _g.Runtime.Scenes.ActiveScene.Name);
        Assert.False(Solo.EndPanel!.ActiveSelf);

        Solo.EndGame();
        _g.Frames(1);
        // Once the hunt has ended the keys are for the panel, so its replay button takes the focus
        // without any key being pressed.
        Assert.Equal("Bouton rejouer", _g.Runtime.Ui.Focus?.GameObject.Name);
    }

    /// <summary>
    /// The text selects the calls: "replay" only launches, "end" only ends, and "end then replay"
    /// matches both tests below and does one after the other.
    /// </summary>
    [Theory]
    [InlineData("replay")]
    [InlineData("end")]
    [InlineData("end then replay")]
    public void Walls_opened_by_the_golden_egg_are_solid_again_after_an_end_or_a_replay(string action)
    {
        _g.Load(SceneNames.SoloHunt);
        RunFor(4);
        var maps = Solo.GetComponent<MapSwitcher>()!;
        var opened = maps.CurrentMap;
        Manager.CollectGoldenEgg();
        // The power lasts ten seconds, so after one it cannot have run out by itself: only the end
        // or the replay can close the walls.
        RunFor(1);
        Assert.All(WallsOf(maps, opened), w => Assert.False(w.GetComponent<BoxCollider>()!.Enabled));

        if (action.StartsWith("end", StringComparison.Ordinal)) Solo.EndGame();
        if (action.EndsWith("replay", StringComparison.Ordinal)) Solo.Launch();
        _g.Frames(1);

        Assert.False(Manager.Rules.PowerActive);
        // Every map is checked, not just the one whose walls were opened, because the replay may
        // show another.
        for (var m = 0; m < maps.Maps.Length; m++)
        {
            var layout = maps.Maps[m].GetComponent<MapLayout>()!;
            foreach (var wall in WallsOf(maps, m))
            {
                Assert.All(wall.GetComponents<Collider>(), c => Assert.True(c.Enabled, $"{action}: a wall of map {m} stays passable"));
                Assert.All(wall.GetComponentsInChildren<MeshRenderer>(), r => Assert.Same(layout.WallMaterial, r.Material));
            }
        }
    }

    private static IEnumerable<GameObject> WallsOf(MapSwitcher maps, int map) =>
        maps.Maps[map].GetComponent<MapLayout>()!.Walls.Transform.Children.Select(t => t.GameObject);

    private static void Destroy(GameObject go) => Component.Destroy(go);

    /// <summary>
    /// Halves go to the even tenth: 12.25 gives 12.2 but 12.75 gives 12.8. Rounding can also carry
    /// into the seconds, as 0.96 gives 1.0.
    /// </summary>
    [Theory]
    [InlineData(0f, ".0")]
    [InlineData(0.4f, ".4")]
    [InlineData(0.96f, "1.0")]
    [InlineData(12.25f, "12.2")]
    [InlineData(12.75f, "12.8")]
    [InlineData(61.04f, "61.0")]
    public void The_chronometer_shows_tenths_without_a_leading_zero(float secs, string shown)
    {
        Assert.Equal(shown, SoloClock.Chrono(secs));
        // Shown every frame, it makes each text once.
        var texts = new ChronoTexts();
        var first = texts.For(secs);
        Assert.Equal(shown, first);
        Assert.Equal("9.9", texts.For(9.9f));
        // The same object comes back even though another time was shown in between, so more than
        // the latest text is kept.
        Assert.Same(first, texts.For(secs));
    }

    /// <summary>
    /// 12.5 goes down to 12 and 13.5 up to 14, both to the even second; other times go to the
    /// nearest, so 0.4 gives 0.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(12.49f, 12)]
    [InlineData(0.4f, 0)]
    public void The_end_time_rounds_halves_to_even(float secs, int seconds) =>
        Assert.Equal(seconds, SoloClock.EndSeconds(secs));
}
