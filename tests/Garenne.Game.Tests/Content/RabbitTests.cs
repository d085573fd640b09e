/*
 * Tests the rabbit from its construction to its movement. RabbitFactory builds the object tree,
 * RabbitLook on it applies a skin's colour, texture scroll and accessory, and RabbitAnimator moves
 * the model child. The tests build a rabbit in a fresh runtime, change it through those
 * components, run some frames where time matters, then read back materials, active objects and
 * positions. WorldBounds at the end measures active geometry and also serves the pickup tests.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.Tests.Content;

public class RabbitTests
{
    public static TheoryData<int> AllSkins => new(Enumerable.Range(0, SkinCatalog.Count));

    private static readonly Color4 Blue = new(0.5f, 0.7f, 1f);

    [Fact]
    public void Seen_from_afar_a_rabbit_draws_well_formed_far_forms_of_about_a_quarter_of_its_triangles()
    {
        using var rt = new ContentRuntime();
        var rabbit = RabbitFactory.Build(rt.Scene, Blue, 0);
        rabbit.Transform.Position = new Vector3(3, 0, 5);
        rt.Frames(1);
        // The two viewpoints lie on the rabbit's Z line at half and one and a half times the
        // switching distance, well clear of the limit itself.
        var near = new Vector3(3, 1, 5 - RabbitFactory.FarDistance * 0.5f);
        var far = new Vector3(3, 1, 5 - RabbitFactory.FarDistance * 1.5f);
        // A renderer that shows no mesh from this viewpoint counts as zero triangles, so parts
        // dropped at a distance lower the total.
        int Triangles(Vector3 eye) => rabbit.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.GameObject.ActiveInHierarchy).Sum(r => r.MeshSeenFrom(eye) is { } m ? m.Indices.Length / 3 : 0);

        Assert.All(rabbit.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject.ActiveInHierarchy),
            r => Assert.Same(r.Mesh, r.MeshSeenFrom(near)));
        foreach (var r in rabbit.GetComponentsInChildren<MeshRenderer>())
            if (r.MeshSeenFrom(far) is { } m) MeshAssert.WellFormed(m);
        // A sixth and a third bracket the expected quarter. With 1000 triangles near, the far
        // forms must have between 166 and 333, since the division drops the remainder.
        Assert.InRange(Triangles(far), Triangles(near) / 6, Triangles(near) / 3);
    }

    [Theory]
    [MemberData(nameof(AllSkins))]
    public void Every_skin_builds_a_whole_rabbit(int skin)
    {
        using var rt = new ContentRuntime();
        var rabbit = RabbitFactory.Build(rt.Scene, Blue, skin);
        rt.Frames(2);

        var names = rabbit.Transform.SelfAndDescendants().Select(g => g.Name).ToHashSet();
        foreach (var part in new[] { RabbitParts.Body, RabbitParts.Head, RabbitParts.EarLeft, RabbitParts.EarRight, RabbitParts.Tail,
                     RabbitParts.EyeLeft, RabbitParts.EyeRight, RabbitParts.Nose, RabbitParts.FootLeft, RabbitParts.FootRight })
            Assert.Contains(part, names);
        foreach (var r in rabbit.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.NotNull(r.Mesh);
            Assert.NotNull(r.Material);
            MeshAssert.WellFormed(r.Mesh!);
        }

        var look = rabbit.GetComponent<RabbitLook>()!;
        var expected = SkinCatalog.Skins[skin];
        // Counts active accessories over the whole enum, so one left on by mistake is found too. A
        // missing accessory gives null, which is not equal to true and is not counted.
        Assert.Equal(expected.Accessory == SkinAccessory.None ? 0 : 1,
            Enum.GetValues<SkinAccessory>().Count(a => look.Accessory(a)?.ActiveSelf == true));
        if (expected.Accessory != SkinAccessory.None) Assert.True(look.Accessory(expected.Accessory)!.ActiveSelf);
        Assert.Equal(expected.Transparent, look.FurMaterial.Transparent);
        // A tinted skin multiplies the player's colour by its own: with Blue.R at 0.5, a skin red
        // of 0.8 would give 0.4. Other skins ignore the player's colour. The red channel alone is
        // compared.
        Assert.Equal(expected.Tinted ? Blue.R * expected.Color.R : expected.Color.R, look.FurMaterial.Color.R, 4);
    }

    [Fact]
    public void Rabbit_is_about_one_unit_tall_on_the_ground_and_faces_forward()
    {
        using var rt = new ContentRuntime();
        var rabbit = RabbitFactory.Build(rt.Scene, Blue, 0);
        var (min, max) = WorldBounds(rabbit);
        Assert.InRange(max.Y - min.Y, 0.9f, 1.15f);
        // The feet may sink by 0.01 or float by 0.02, which keeps the object's origin at ground
        // level.
        Assert.InRange(min.Y, -0.01f, 0.02f);
        var eye = rabbit.Transform.SelfAndDescendants().First(g => g.Name == RabbitParts.EyeLeft).Transform.Position;
        var tail = rabbit.Transform.SelfAndDescendants().First(g => g.Name == RabbitParts.Tail).Transform.Position;
        Assert.True(eye.Z > tail.Z + 0.3f, "eyes look along +Z");
        Assert.True(eye.X < 0, "the left eye is on the rabbit's left (−X when facing +Z)");
    }

    [Fact]
    public void Skin_changes_at_run_time_and_unknown_numbers_draw_plain_fur()
    {
        using var rt = new ContentRuntime();
        var rabbit = RabbitFactory.Build(rt.Scene, Blue, 10);
        var look = rabbit.GetComponent<RabbitLook>()!;
        Assert.True(look.FurMaterial.Transparent);

        // Going from a transparent skin to an opaque one shows that Apply resets the transparency
        // and does not merely switch it on.
        look.Apply(Blue, 8);
        Assert.False(look.FurMaterial.Transparent);
        Assert.True(look.Accessory(SkinAccessory.PirateHat)!.ActiveSelf);

        // These are the numbers just outside either end of the catalogue. Both must give the
        // untouched player colour without scroll and without an exception, while the hat from skin
        // 8 stays on.
        foreach (var bad in new[] { -1, SkinCatalog.Count })
        {
            look.Apply(new Color4(1, 0, 0), bad);
            Assert.Equal(new Color4(1, 0, 0), look.FurMaterial.Color);
            Assert.Equal(Vector2.Zero, look.ScrollVector);
            Assert.True(look.Accessory(SkinAccessory.PirateHat)!.ActiveSelf, "accessories stay as they were");
        }
    }

    [Fact]
    public void Hidden_skin_shows_its_own_accessory_and_leaves_the_catalogue_ones()
    {
        using var rt = new ContentRuntime();
        var look = RabbitFactory.Build(rt.Scene, Blue, 12).GetComponent<RabbitLook>()!;
        look.ApplyHidden(0);
        Assert.True(look.Accessory(SkinCatalog.Hidden[0].Accessory)!.ActiveSelf);
        Assert.True(look.Accessory(SkinAccessory.Crown)!.ActiveSelf);
        // The hidden look is laid over the skin without replacing its number, so the rabbit can
        // return to skin 12 afterwards.
        Assert.Equal(12, look.Skin);
        Assert.Equal(SkinCatalog.Hidden[0].Scroll, look.ScrollVector);
        // The number is the one already in Skin, yet Apply has to do its work: returning early on
        // an unchanged number would leave the hidden accessory showing.
        look.Apply(Blue, 12);
        Assert.False(look.Accessory(SkinCatalog.Hidden[0].Accessory)!.ActiveSelf);
    }

    [Fact]
    public void Moving_skins_scroll_their_texture_with_time()
    {
        using var rt = new ContentRuntime();
        var look = RabbitFactory.Build(rt.Scene, Blue, 3).GetComponent<RabbitLook>()!;
        rt.Frames(60);
        var t = (float)rt.Runtime.Time.Time;
        // The offset follows total elapsed time and is compared without wrapping into 0 to 1. At t
        // = 2, a speed of 1 and a scroll of 0.25 would give -0.5.
        var expected = -t * look.ScrollSpeed * SkinCatalog.Skins[3].Scroll;
        Assert.Equal(expected.Y, look.FurMaterial.TextureOffset.Y, 3);
        // Were the skin's Y scroll zero, the comparison above would hold for a texture that never
        // moves.
        Assert.NotEqual(0f, look.FurMaterial.TextureOffset.Y);
    }

    [Fact]
    public void Animator_hops_when_running_and_stays_grounded_when_idle()
    {
        using var rt = new ContentRuntime();
        var rabbit = RabbitFactory.Build(rt.Scene, Blue, 0);
        var anim = rabbit.GetComponent<RabbitAnimator>()!;
        var model = rabbit.Transform.Find(RabbitParts.Model)!;

        var idleMax = 0f;
        // The height is sampled after each single frame, because a hop that rises and falls
        // between two samples would be missed.
        for (var i = 0; i < 120; i++) { rt.Frames(1); idleMax = MathF.Max(idleMax, model.LocalPosition.Y); }
        Assert.True(idleMax < 0.01f);

        // An unknown state name must neither throw nor disturb the state in force.
        anim.Play("nope");
        Assert.Equal(RabbitAnimator.Idle, anim.State);
        anim.Play(RabbitAnimator.Run);
        var runMax = 0f;
        for (var i = 0; i < 120; i++) { rt.Frames(1); runMax = MathF.Max(runMax, model.LocalPosition.Y); }
        Assert.InRange(runMax, 0.1f, 0.3f);

        anim.Play(RabbitAnimator.Idle);
        // Leaves the model time to come down from a hop before its height is read; nothing is
        // required of it on the way.
        rt.Frames(90);
        Assert.True(model.LocalPosition.Y < 0.01f);
    }

    /// <summary>
    /// Gives the world box around the active meshes under root. Vertices are transformed one by
    /// one, which stays tight under rotation, and inactive accessories are skipped so that they do
    /// not enlarge it. With no active renderer the result is the inverted starting pair, and an
    /// active renderer without a mesh throws.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) WorldBounds(GameObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.GameObject.ActiveInHierarchy) continue;
            var m = r.Transform.WorldMatrix;
            foreach (var v in r.Mesh!.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }
}
