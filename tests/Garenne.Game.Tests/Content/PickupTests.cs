/*
 * Tests the objects that PickupFactory builds and the particle bursts that BurstFactory plays and
 * BurstPool keeps. The pickup tests measure the model child, with the bounds helper borrowed from
 * RabbitTests, and look at materials and textures. The burst tests advance the runtime frame by
 * frame, because a burst goes back to the pool only once it has finished playing. What they then
 * check is identity: whether a later spawn returns the same object or a new one.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.Tests.Content;

public class PickupTests
{
    public static TheoryData<string> Kinds => new("egg0", "egg1", "egg2", "egg5", "skin", "gold", "bread");

    /// <summary>
    /// The fourth character of an egg name is its pattern number: "egg5" gives '5' - '0' = 5. This
    /// reads a single digit, so a pattern of 10 or more needs another form of name.
    /// </summary>
    private static GameObject Build(Scene s, string kind) => kind switch
    {
        "skin" => PickupFactory.BuildSkinEgg(s),
        "gold" => PickupFactory.BuildGoldenEgg(s),
        "bread" => PickupFactory.BuildBread(s),
        _ => PickupFactory.BuildEgg(s, kind[3] - '0'),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Pickups_are_chunky_but_small_and_centred(string kind)
    {
        using var rt = new ContentRuntime();
        var go = Build(rt.Scene, kind);
        var model = go.Transform.Find(PickupFactory.ModelChild)!.GameObject;
        var (min, max) = RabbitTests.WorldBounds(model);
        var size = max - min;
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.5f, 0.7f);
        // The pickup is left where it was built, so the distance to the origin is the distance to
        // the object's own position.
        Assert.True(Vector3.Distance((min + max) / 2, Vector3.Zero) < 0.08f, "centred on the object");
        MeshAssert.WellFormed(model.GetComponent<MeshRenderer>()!.Mesh!);
    }

    [Fact]
    public void Golden_egg_shines_and_egg_patterns_differ()
    {
        using var rt = new ContentRuntime();
        var gold = PickupFactory.BuildGoldenEgg(rt.Scene);
        Assert.True(gold.Transform.Find(PickupFactory.ModelChild)!.GameObject.GetComponent<MeshRenderer>()!.Material!.Emission > 0.3f);
        var halos = gold.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name == "halo").ToList();
        // Assert.All passes on an empty list, so the presence of halos has to be checked first.
        Assert.NotEmpty(halos);
        Assert.All(halos, h => Assert.True(h.Material!.Transparent && h.Material.Unlit));

        var textures = Enumerable.Range(0, PickupFactory.EggPatternCount)
            .Select(p => PickupFactory.BuildEgg(rt.Scene, p).GetComponentInChildren<MeshRenderer>()!.Material!.Texture!)
            .ToList();
        // Only the first 200 pixel entries are compared. A new pattern must differ from the others
        // within them, or the distinct count falls below the number of textures.
        Assert.Equal(textures.Count, textures.Select(t => string.Join(",", t.Pixels.Take(200))).Distinct().Count());
    }

    [Fact]
    public void Burst_flies_for_about_a_second_then_is_put_away_and_played_again_by_the_next_of_its_colours()
    {
        using var rt = new ContentRuntime();
        var burst = BurstFactory.Spawn(rt.Scene, new Vector3(2, 0.8f, 3));
        Assert.Equal(BurstFactory.ResourceName, burst.Name);
        rt.Frames(2);
        var fx = burst.GetComponent<ParticleBurst>()!;
        Assert.True(fx.AliveParticles > 10);
        // ToArray takes the positions now; a lazy query would read them again after the movement
        // and find no difference.
        var start = burst.Transform.Children.Select(c => c.LocalPosition).ToArray();
        rt.Frames(20);
        // Taking the smallest distance makes the slowest particle decide, so a single one that
        // stays still fails the test.
        Assert.True(burst.Transform.Children.Select((c, i) => Vector3.Distance(c.LocalPosition, start[i])).Min() > 0.1f, "every particle moved");
        rt.Frames(45);
        // After 67 frames in all the burst is inactive yet not destroyed, which is what lets the
        // pool hand it out again.
        Assert.False(burst.ActiveSelf);
        Assert.False(burst.IsDestroyed);

        // Other colours make a burst of their own; the same ones take the kept burst, from where it now plays.
        var other = BurstFactory.Spawn(rt.Scene, Vector3.Zero, [Palette.Gold]);
        Assert.NotSame(burst, other);
        var again = BurstFactory.Spawn(rt.Scene, new Vector3(-4, 1, 0));
        Assert.Same(burst, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(-4, 1, 0), again.Transform.Position);
        // Reuse has to bring the particles back to the centre; otherwise the second burst would
        // start from where the first one ended.
        Assert.All(again.Transform.Children, c => Assert.Equal(Vector3.Zero, c.LocalPosition));
        rt.Frames(20);
        Assert.True(again.Transform.Children.Select(c => c.LocalPosition.Length()).Min() > 0.1f, "it flies again");
    }

    [Fact]
    public void A_full_burst_pool_removes_what_it_cannot_keep()
    {
        using var rt = new ContentRuntime();
        // Each list its own: none can take another's burst.
        var bursts = Enumerable.Range(0, BurstPool.MaxIdle + 2)
            .Select(_ => BurstFactory.Spawn(rt.Scene, Vector3.Zero, [Palette.Gold])).ToList();
        // The bursts start together and 70 frames outlast them, so they all come back to the pool,
        // which has room for all but two.
        rt.Frames(70);
        Assert.Equal(BurstPool.MaxIdle, BurstPool.For(rt.Runtime).IdleCount);
        Assert.Equal(2, bursts.Count(b => b.IsDestroyed));
    }
}
