/*
 * Checks what happens when a pickup touches scenery or a rabbit: whether it moves, stays or is
 * taken, and what the taker gets. Each test places a pickup by hand at the origin, puts a box or a
 * rabbit on the same spot and runs a few frames so that the contact is handled. Results are read
 * from the pickup itself, the manager's rules, the profile counters and the names of the sounds
 * played.
 */
using System.Numerics;
using Garenne.Engine.Audio;
using Garenne.Engine.Physics;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.EggHunt;

public sealed class PickupTests
{
    /// <summary>
    /// Eggs are put here, at their own height above the origin, where the tests also place the
    /// scenery and the rabbits.
    /// </summary>
    private static readonly Vector3 Spot = new(0, MapRect.EggHeight, 0);

    /// <summary>
    /// The box reaches around the egg in all three rows. Only the multiplayer egg inside "arbre"
    /// moves: an object named "ESPACE" does not push it away, and an egg that is not multiplayer
    /// stays where it is.
    /// </summary>
    [Theory]
    [InlineData("arbre", true, true)]
    [InlineData("ESPACE", true, false)]
    [InlineData("arbre", false, false)]
    public void An_egg_in_scenery_moves_elsewhere(string sceneryName, bool isMultiplayer, bool moves)
    {
        using var f = new HuntFixture();
        var egg = PickupTemplates.Egg(f.Scene, f.Owner, isMultiplayer);
        egg.Transform.Position = Spot;
        var tree = f.Scene.CreateObject(sceneryName);
        tree.Transform.Position = new Vector3(0, 0, 0);
        tree.AddComponent(new BoxCollider { Size = new Vector3(1, 3, 1), Center = new Vector3(0, 1.5f, 0) });
        f.G.Frames(2);
        // Exact comparison is enough, since an egg that is left alone keeps the very position it
        // was given.
        Assert.Equal(moves, egg.Transform.Position != Spot);
        if (moves) Assert.True(MapArea.Contains(egg.Transform.Position.X, egg.Transform.Position.Z));
    }

    [Fact]
    public void Another_players_rabbit_leaves_the_egg_and_the_local_one_takes_it_with_a_burst_and_a_sound()
    {
        using var f = new HuntFixture();
        var egg = PickupTemplates.Egg(f.Scene, f.Owner, isMultiplayer: true);
        egg.Transform.Position = Spot;
        var other = f.Rabbit(new Vector3(0, 0, 0), moi: false);
        f.G.Frames(2);
        Assert.False(egg.IsDestroyed);
        Assert.Equal(Spot, egg.Transform.Position);

        // The other rabbit leaves before the local one arrives, so the egg can only have been
        // taken by the local one.
        other.Transform.Position = new Vector3(30, 0, 30);
        f.Rabbit(new Vector3(0, 0, 0));
        f.G.Frames(2);
        Assert.True(egg.IsDestroyed);
        Assert.Equal(1, f.Manager.Rules.EggsFound);
        Assert.NotNull(f.G.Runtime.Scenes.Find(BurstFactory.ResourceName));
        Assert.Contains("effet0", ((SilentAudioOutput)f.G.Runtime.Audio).PlayedEffects);
    }

    [Fact]
    public void An_egg_with_no_manager_stays_and_gives_nothing()
    {
        // Owner is PickupOwner.None here and f.Manager is null, so the egg count has to be read
        // from the profile.
        using var f = new HuntFixture(manager: false);
        var egg = PickupTemplates.Egg(f.Scene, f.Owner, isMultiplayer: true);
        egg.Transform.Position = Spot;
        f.Rabbit(Vector3.Zero);
        f.G.Frames(3);
        Assert.False(egg.IsDestroyed);
        Assert.Equal(0, f.G.Runtime.Profile.GetInt(ProfileKeys.EggsFound));
    }

    /// <summary>
    /// With autoriseOthers another player's rabbit makes the bread disappear, but the counter, the
    /// boost and the sound stay with the local rabbit. Without it the bread is left lying.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 1)]
    [InlineData(false, true, true, 0)]
    [InlineData(false, false, false, 0)]
    public void Bread_boosts_only_the_local_rabbit(bool local, bool autoriseOthers, bool eaten, int counted)
    {
        using var f = new HuntFixture();
        var bread = PickupTemplates.Bread(f.Scene, f.Owner, autoriseOthers);
        bread.Transform.Position = new Vector3(0, MapRect.BreadHeight, 0);
        // The rabbit starts well away and is moved onto the bread after a frame, so the contact
        // begins with both objects already running.
        var rabbit = f.Rabbit(new Vector3(20, 0, 20), moi: local);
        f.G.Frames(1);
        rabbit.Transform.Position = Vector3.Zero;
        f.G.Frames(2);
        Assert.Equal(eaten, bread.IsDestroyed);
        Assert.Equal(counted, f.G.Runtime.Profile.GetInt(ProfileKeys.BreadsEaten));
        Assert.Equal(local, rabbit.IsBoosted);
        // Compared with local in both directions: the sound must be heard for the local rabbit and
        // must be missing for another one.
        Assert.Equal(local, ((SilentAudioOutput)f.G.Runtime.Audio).PlayedEffects.Contains("effet3"));
    }

    [Fact]
    public void A_golden_egg_counts_only_for_the_local_rabbit()
    {
        using var f = new HuntFixture();
        var gold = PickupTemplates.GoldenEgg(f.Scene, f.Owner);
        gold.Transform.Position = Spot;
        var other = f.Rabbit(Vector3.Zero, moi: false);
        f.G.Frames(2);
        Assert.False(gold.IsDestroyed);
        // Clears the spot, so that what follows is the local rabbit's doing alone.
        other.Transform.Position = new Vector3(30, 0, 30);
        f.Rabbit(Vector3.Zero);
        f.G.Frames(2);
        Assert.True(gold.IsDestroyed);
        // The power belongs to the manager's rules, so this also shows that the pickup reported to
        // its owner.
        Assert.True(f.Manager.Rules.PowerActive);
        Assert.Contains("effet2", ((SilentAudioOutput)f.G.Runtime.Audio).PlayedEffects);
    }
}
