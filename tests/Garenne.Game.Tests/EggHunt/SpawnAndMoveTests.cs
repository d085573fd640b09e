/*
 * Checks where pickups are laid out and how rabbits, maps and room launches behave over time. Most
 * tests build a HuntFixture, set an input or call a component directly, and run frames or seconds
 * before reading the state. Calls that act at once are checked without a frame in between, while
 * timed effects are checked on either side of their limit.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Navigation;
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;

namespace Garenne.Game.Tests.EggHunt;

public sealed class SpawnAndMoveTests
{
    [Theory]
    [InlineData(10, 3, 1, 2)]
    [InlineData(0, 3, 0, 2)]
    [InlineData(0, 0, 0, 0)]
    public void Regen_lays_out_exactly_the_counts_even_twice(int eggs, int breads, int golds, int skins)
    {
        using var f = new HuntFixture(eggTarget: eggs, breads: breads, goldenEggs: golds, skinEggs: skins);
        // Two layouts in a row without a frame between them: the second has to replace the first,
        // not add to it, and the frame after them lets the removed objects go before counting.
        f.Spawner.SpawnAll();
        f.Spawner.SpawnAll();
        f.G.Frames(1);
        var scenes = f.G.Runtime.Scenes;
        Assert.Equal(eggs, scenes.FindObjectsOfType<EggPickup>().Count(e => e.Kind == 0));
        Assert.Equal(skins, scenes.FindObjectsOfType<EggPickup>().Count(e => e.Kind == 1));
        Assert.Equal(breads, scenes.FindObjectsOfType<BreadPickup>().Count());
        Assert.Equal(golds, scenes.FindObjectsOfType<GoldenEggPickup>().Count());
        foreach (var e in scenes.FindObjectsOfType<EggPickup>())
        {
            var p = e.Transform.Position;
            // The field's limits and the egg height are written out as numbers, so a change to the
            // area or the height shows up here.
            Assert.InRange(p.X, -67.03f, 27.252f);
            Assert.InRange(p.Z, -40.608f, 54.82f);
            Assert.Equal(0.8f, p.Y);
        }
    }

    [Fact]
    public void RegenEgg_refills_only_the_eggs_that_are_gone()
    {
        using var f = new HuntFixture(eggTarget: 4);
        f.Spawner.SpawnAll();
        f.G.Frames(1);
        // A copy, since the spawner's own list would change together with what it is compared to.
        var before = f.Spawner.Eggs.ToArray();
        f.Spawner.RefillEggs();
        Assert.Equal(before, f.Spawner.Eggs);
        Component.Destroy(before[2]);
        f.Spawner.RefillEggs();
        // A destroyed egg still holds its slot until a frame has run, so a refill in the same
        // frame leaves it alone; the refill after the next frame replaces it.
        Assert.Same(before[2], f.Spawner.Eggs[2]);
        f.G.Frames(1);
        f.Spawner.RefillEggs();
        Assert.NotSame(before[2], f.Spawner.Eggs[2]);
        // The neighbour is the same object as before, so only the empty slot was filled.
        Assert.Same(before[1], f.Spawner.Eggs[1]);
    }

    /// <summary>
    /// The threshold is 0.2 in either direction and is itself excluded: 0.2 stands still, 0.21 and
    /// -0.21 run.
    /// </summary>
    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(-0.2f, false)]
    [InlineData(0.21f, true)]
    [InlineData(-0.21f, true)]
    [InlineData(0f, false)]
    public void The_run_animation_starts_above_the_threshold(float input, bool running)
    {
        using var f = new HuntFixture();
        var rabbit = f.Rabbit(new Vector3(-40, 0, -30));
        f.G.Runtime.Input.SetVirtualAxis("Vertical", input);
        f.G.Frames(2);
        Assert.Equal(running, rabbit.IsHopping);
        var other = f.Rabbit(new Vector3(-30, 0, -30), moi: false);
        f.G.Frames(2);
        // True in each row, even with no input: the axis drives only the local rabbit's animation.
        Assert.True(other.IsHopping);
    }

    [Fact]
    public void A_second_bread_restarts_the_boost_and_its_end_restores_the_speed_without_a_UI()
    {
        using var f = new HuntFixture();
        var rabbit = f.Rabbit(new Vector3(-40, 0, -30));
        f.G.Frames(1);
        rabbit.Boost();
        f.RunFor(6);
        // The boost lasts 10 s. Restarted at 6 s, it runs until 16 s, so it is still on at 12 s,
        // when the first one alone would have ended, and off at 16.2 s.
        rabbit.Boost();
        f.RunFor(6);
        Assert.True(rabbit.IsBoosted);
        Assert.Equal(10f, rabbit.Speed);
        f.RunFor(4.2);
        Assert.False(rabbit.IsBoosted);
        Assert.Equal(6f, rabbit.Speed);
    }

    [Fact]
    public void The_boost_indicator_given_to_the_rabbit_shows_for_the_boost_only()
    {
        using var f = new HuntFixture();
        // Another object first under "UI": the rabbit must not care where its indicator sits.
        var ui = f.Scene.CreateObject(ObjectNames.Ui);
        var other = f.Scene.CreateObject("Autre", ui.Transform);
        var indicator = f.Scene.CreateObject("Boost", ui.Transform);
        // Hidden to begin with, so that its showing can only come from the boost.
        indicator.SetActive(false);
        var go = f.Scene.CreateObject("lapin");
        go.Tag = ObjectNames.PlayerTag;
        go.Transform.Position = new Vector3(-40, 0, -30);
        var rabbit = go.AddComponent(new RabbitController { IsLocalPlayer = true, BoostIndicator = indicator });
        f.G.Frames(1);
        rabbit.Boost();
        // No frame has run since Boost, so the indicator has to be switched on by the call itself.
        Assert.True(indicator.ActiveSelf);
        Assert.True(other.ActiveSelf);
        // Just past the ten seconds of the boost.
        f.RunFor(10.2);
        Assert.False(indicator.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void Full_forward_input_walks_six_units_a_second_and_turns_180_degrees()
    {
        using var f = new HuntFixture();
        var rabbit = f.Rabbit(new Vector3(-40, 0, -30));
        f.G.Frames(1);
        f.G.Runtime.Input.SetVirtualAxis("Vertical", 1);
        f.RunFor(1);
        // From z -30, one second at 6 units a second leads to -24; the margin of 0.2 absorbs the
        // stepping by frames.
        Assert.InRange(rabbit.Transform.Position.Z, -24.2f, -23.8f);
        // Walking is stopped first, so the next half second is turning only.
        f.G.Runtime.Input.SetVirtualAxis("Vertical", 0);
        f.G.Runtime.Input.SetVirtualAxis("Horizontal", 1);
        f.RunFor(0.5);
        // Half a second at 180 degrees a second is a quarter turn, which brings the forward
        // direction from Z to X, near 1.
        Assert.InRange(rabbit.Transform.Forward.X, 0.97f, 1.01f);
    }

    [Fact]
    public void A_destination_drawn_close_to_the_AI_rabbit_is_replaced_on_the_next_frame()
    {
        using var f = new HuntFixture();
        var go = f.Scene.CreateObject("lapinIA");
        go.Tag = ObjectNames.PlayerTag;
        go.AddComponent(new NavAgent());
        var label = go.AddComponent(new TextLabel3D());
        var ai = go.AddComponent(new WanderingRabbit { NameLabel = label });
        ai.Spawn("Noisette", Engine.Rendering.Color4.White, 0);
        f.G.Frames(1);
        // Three units away is too close and gets replaced, while the point 40 units away further
        // down is kept; the exact limit between them is not tested.
        var close = go.Transform.Position + new Vector3(3, 0, 0);
        ai.Destination = close;
        f.G.Frames(1);
        Assert.NotEqual(close, ai.Destination);
        var far = go.Transform.Position + new Vector3(0, 0, 40);
        ai.Destination = far;
        f.G.Frames(1);
        Assert.Equal(far, ai.Destination);
        Assert.Equal("Noisette", label.Text);
    }

    /// <summary>
    /// There are three maps, so 2 is the last valid index; 3 and -1 lie outside and fall back to
    /// map 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void SetMap_shows_the_map_named_or_the_first(int rand, int shown)
    {
        using var f = new HuntFixture(room: true);
        f.Maps.SetMap(rand);
        Assert.Equal(shown, f.Maps.CurrentMap);
        // The list holds the index of each active map, so this also proves that the others are
        // switched off.
        Assert.Equal([shown], f.Maps.Maps.Select((t, i) => (t, i)).Where(x => x.t.ActiveSelf).Select(x => x.i));
        // The log carries the number asked for, not the map shown in its place.
        Assert.True(f.G.Logged("RPC de la MAP! " + rand));
    }

    [Fact]
    public void A_room_client_launches_within_a_tenth_of_a_second_once_its_own_match_starts()
    {
        using var f = new HuntFixture(room: true);
        f.Maps.SetMap(1);
        f.RunFor(1);
        // Setting a map is not enough: after a whole second nothing has launched, because the
        // match was not started here.
        Assert.Equal(0, f.Room!.Launches);
        f.Maps.PickMap();
        // A tenth of a second plus a small margin for the frames.
        f.RunFor(0.12);
        Assert.Single(f.MapsAnnounced);
        Assert.Equal(1, f.Room.Launches);
        // The launch uses up the ready flag, so the same map choice cannot launch a second time.
        Assert.False(f.Maps.MapReady);
    }
}
