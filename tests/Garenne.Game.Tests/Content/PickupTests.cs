/*
 * Builds pickups with PickupFactory and measures their model child for size, centring and mesh
 * quality, then compares the golden egg's materials and the egg textures. The burst test follows
 * one effect through frames run by hand, from spawn to its own removal. World sizes come from
 * RabbitTests.WorldBounds and mesh checks from MeshAssert.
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
    /// Names outside the three special ones reach the last arm, which reads the fourth character as
    /// a digit: "egg5" gives pattern 5. Only one-digit patterns fit this scheme.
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
        // The bounds are in world space and the object is not moved after the build, so its centre
        // is compared with the world origin.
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
        Assert.NotEmpty(halos);
        Assert.All(halos, h => Assert.True(h.Material!.Transparent && h.Material.Unlit));

        var textures = Enumerable.Range(0, PickupFactory.EggPatternCount)
            .Select(p => PickupFactory.BuildEgg(rt.Scene, p).GetComponentInChildren<MeshRenderer>()!.Material!.Texture!)
            .ToList();
        // Turns the first 200 pixel entries of each texture into text; the patterns must already
        // differ within that stretch.
        Assert.Equal(textures.Count, textures.Select(t => string.Join(",", t.Pixels.Take(200))).Distinct().Count());
    }

    [Fact]
    public void Burst_flies_for_about_a_second_then_removes_itself()
    {
        using var rt = new ContentRuntime();
        var burst = BurstFactory.Spawn(rt.Scene, new Vector3(2, 0.8f, 3));
        Assert.Equal(BurstFactory.ResourceName, burst.Name);
        rt.Frames(2);
        var fx = burst.GetComponent<ParticleBurst>()!;
        Assert.True(fx.AliveParticles > 10);
        // ToArray copies the positions now; a lazy query would read the moved ones later. Pairing
        // by index below needs the same children in the same order.
        var start = burst.Transform.Children.Select(c => c.LocalPosition).ToArray();
        rt.Frames(20);
        Assert.True(burst.Transform.Children.Select((c, i) => Vector3.Distance(c.LocalPosition, start[i])).Min() > 0.1f, "every particle moved");
        // 67 frames have run in total by the time the burst must be gone.
        rt.Frames(45);
        Assert.True(burst.IsDestroyed);
    }
}
