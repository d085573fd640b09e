/*
 * Assembles a rabbit as a tree of scene objects: a root with the components, a scaled model under
 * it, and the parts under the model or the head. Meshes, textures and the fixed materials come
 * from the content library by key, while the fur and detail materials are made anew in each Build
 * so that one rabbit can be recoloured alone. The Part overloads create the renderers, and the
 * mesh methods shape the accessories in the space of the part that carries them. Build ends by
 * handing materials and accessories to RabbitLook, which dresses the rabbit, and adding
 * RabbitAnimator, which finds the parts by their names and parents.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Names;

namespace Garenne.Game.Content;

/// <summary>
/// Builds the rabbit: a round body of spheres with long ears, about one unit tall, feet at y = 0,
/// facing +Z. The fur parts share one material per rabbit so a skin change is one assignment.
/// </summary>
public static class RabbitFactory
{
    // Built at this size, then scaled so the ear tips sit at one unit.
    private const float ModelScale = 0.9f;

    /// <summary>
    /// The skin number goes unchecked to RabbitLook.Apply, which falls back to plain fur in the
    /// given colour when it is outside the catalogue.
    /// </summary>
    public static GameObject Build(Scene scene, Color4 furColor, int skin)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var root = scene.CreateObject(RabbitParts.Root);
        root.Tag = ObjectNames.PlayerTag;
        var model = scene.CreateObject(RabbitParts.Model, root.Transform);
        // The scale sits on the model and not on the root, so the root's own transform stays free
        // for placing the rabbit. RabbitAnimator reads this 0.9 as the rest scale and multiplies
        // its squash and stretch onto it.
        model.Transform.LocalScale = new Vector3(ModelScale);

        var fur = new Material("fur", furColor) { Texture = lib.Texture("skin.fur", () => TextureFactory.Fur()) };
        // Kept apart from the fur so that belly, muzzle and tail can stay cream; RabbitLook gives
        // both materials the same look only for whole-body skins.
        var detail = new Material("detail", Palette.Cream) { Texture = fur.Texture };
        // Pink, ink and shine are not handed to RabbitLook, so a skin change leaves inner ears,
        // nose and eyes alone.
        var pink = lib.SharedMaterial("rabbit.pink", () => new Material("pink", Palette.Pink));
        var ink = lib.SharedMaterial("rabbit.ink", () => new Material("ink", Palette.Ink) { Emission = 0.05f });
        var shine = lib.SharedMaterial("rabbit.shine", () => new Material("shine", Color4.White) { Unlit = true });

        // Each part has a far form of about a quarter of its triangles (the whole rabbit about 1,000 instead
        // of 4,000); the nose and the eyes' glints are a pixel or two there and go.
        Part(scene, model, RabbitParts.Body, new Vector3(0, 0.33f, -0.02f),
            lib.Mesh("rabbit.body", () => Shapes.Ellipsoid(new Vector3(0.27f, 0.3f, 0.3f), 20, 14)), fur,
            lib.Mesh("rabbit.body.far", () => Shapes.Ellipsoid(new Vector3(0.27f, 0.3f, 0.3f), 10, 7)));
        Part(scene, model, RabbitParts.Belly, new Vector3(0, 0.3f, 0.2f),
            lib.Mesh("rabbit.belly", () => Shapes.Ellipsoid(new Vector3(0.19f, 0.21f, 0.11f), 16, 10)), detail,
            lib.Mesh("rabbit.belly.far", () => Shapes.Ellipsoid(new Vector3(0.19f, 0.21f, 0.11f), 8, 5)));
        Part(scene, model, RabbitParts.Tail, new Vector3(0, 0.24f, -0.31f),
            lib.Mesh("rabbit.tail", () => Shapes.Icosphere(0.1f, 1, false)), detail,
            lib.Mesh("rabbit.tail.far", () => Shapes.Icosphere(0.1f, 0, false)));
        var footMesh = lib.Mesh("rabbit.foot", () => Shapes.Ellipsoid(new Vector3(0.085f, 0.055f, 0.14f), 12, 8));
        var footFar = lib.Mesh("rabbit.foot.far", () => Shapes.Ellipsoid(new Vector3(0.085f, 0.055f, 0.14f), 6, 4));
        // The foot's centre height equals its vertical radius, 0.055, which puts the sole at y =
        // 0.
        Part(scene, model, RabbitParts.FootLeft, new Vector3(-0.13f, 0.055f, 0.08f), footMesh, fur, footFar);
        Part(scene, model, RabbitParts.FootRight, new Vector3(0.13f, 0.055f, 0.08f), footMesh, fur, footFar);
        var armMesh = lib.Mesh("rabbit.arm", () => Shapes.Ellipsoid(new Vector3(0.055f, 0.085f, 0.06f), 10, 8));
        var armFar = lib.Mesh("rabbit.arm.far", () => Shapes.Ellipsoid(new Vector3(0.055f, 0.085f, 0.06f), 5, 4));
        Part(scene, model, RabbitParts.ArmLeft, new Vector3(-0.16f, 0.34f, 0.19f), armMesh, fur, armFar);
        Part(scene, model, RabbitParts.ArmRight, new Vector3(0.16f, 0.34f, 0.19f), armMesh, fur, armFar);

        // Kept in a variable because the face, the ears and most accessories hang from it. Their
        // positions are relative to the head's centre, and they follow when the animator turns it.
        var head = Part(scene, model, RabbitParts.Head, new Vector3(0, 0.68f, 0.1f),
            lib.Mesh("rabbit.head", () => Shapes.Ellipsoid(new Vector3(0.235f, 0.215f, 0.215f), 20, 14)), fur,
            lib.Mesh("rabbit.head.far", () => Shapes.Ellipsoid(new Vector3(0.235f, 0.215f, 0.215f), 10, 7)));
        Part(scene, head, RabbitParts.Muzzle, new Vector3(0, -0.06f, 0.17f),
            lib.Mesh("rabbit.muzzle", () => Shapes.Ellipsoid(new Vector3(0.095f, 0.065f, 0.06f), 14, 10)), detail,
            lib.Mesh("rabbit.muzzle.far", () => Shapes.Ellipsoid(new Vector3(0.095f, 0.065f, 0.06f), 7, 5)));
        Part(scene, head, RabbitParts.Nose, new Vector3(0, -0.025f, 0.225f),
            lib.Mesh("rabbit.nose", () => Shapes.Ellipsoid(new Vector3(0.032f, 0.024f, 0.022f), 10, 8)), pink, far: null);

        var eyeMesh = lib.Mesh("rabbit.eye", () => Shapes.UvSphere(0.045f, 12, 10));
        var eyeFar = lib.Mesh("rabbit.eye.far", () => Shapes.UvSphere(0.045f, 6, 5));
        var glintMesh = lib.Mesh("rabbit.glint", () => Shapes.UvSphere(0.014f, 8, 6));
        // The eyes mirror in x, but the glint's offset is the same for both, so the highlights
        // fall on the same side as if from one light.
        foreach (var (name, x) in new[] { (RabbitParts.EyeLeft, -0.09f), (RabbitParts.EyeRight, 0.09f) })
        {
            var eye = Part(scene, head, name, new Vector3(x, 0.035f, 0.18f), eyeMesh, ink, eyeFar);
            // The glint's centre lies about 0.043 from the eye's centre. With its radius of 0.014
            // it reaches 0.057, past the eye's 0.045, and so shows as a small bump.
            Part(scene, eye, "glint", new Vector3(0.012f, 0.016f, 0.038f), glintMesh, shine, far: null);
        }

        var earMesh = lib.Mesh("rabbit.ear", () => EarMesh(new Vector3(0.065f, 0.19f, 0.04f), 12, 10));
        var earFar = lib.Mesh("rabbit.ear.far", () => EarMesh(new Vector3(0.065f, 0.19f, 0.04f), 6, 5));
        var innerMesh = lib.Mesh("rabbit.earInner", () => EarMesh(new Vector3(0.038f, 0.145f, 0.02f), 12, 10));
        var innerFar = lib.Mesh("rabbit.earInner.far", () => EarMesh(new Vector3(0.038f, 0.145f, 0.02f), 6, 5));
        // The side factor mirrors both place and tilt: the left ear gets x = −0.095 and a roll of
        // +10°, the right ear x = 0.095 and −10°, so the tips lean apart.
        foreach (var (name, side) in new[] { (RabbitParts.EarLeft, -1f), (RabbitParts.EarRight, 1f) })
        {
            var ear = Part(scene, head, name, new Vector3(side * 0.095f, 0.15f, -0.03f), earMesh, fur, earFar);
            // This is the rest rotation that RabbitAnimator stores and multiplies its ear motion
            // onto, so it must be set before the animator binds.
            ear.Transform.LocalEulerAngles = new Vector3(-8f, 0, -side * 10f);
            // A child of the ear, so it bends along. Pushed 0.024 forward with a depth radius of
            // 0.02, it reaches 0.044 and shows just in front of the ear's 0.04.
            Part(scene, ear, RabbitParts.EarInner, new Vector3(0, 0.03f, 0.024f), innerMesh, pink, innerFar);
        }

        var look = root.AddComponent<RabbitLook>();
        // Init has to come before Apply, which writes to the materials and switches the
        // accessories that Init hands over.
        look.Init(fur, detail, BuildAccessories(scene, lib, head));
        look.Apply(furColor, skin);
        root.AddComponent<RabbitAnimator>();
        return root;
    }

    // An ellipsoid whose base sits on the origin, so the ear turns about its root.
    private static Mesh EarMesh(Vector3 radii, int segments, int rings) =>
        new MeshBuilder().Append(Shapes.Ellipsoid(radii, segments, rings), new Vector3(0, radii.Y * 0.92f, 0)).ToMesh("ear");

    /// <summary>
    /// Past this distance from the eye a rabbit's parts take their far forms: a rabbit is then some 40 pixels
    /// tall in the window, where the coarser spheres do not show.
    /// </summary>
    public const float FarDistance = 12f;

    /// <summary>
    /// Leaves the renderer's far settings untouched; the accessories are built through this
    /// overload.
    /// </summary>
    private static GameObject Part(Scene scene, GameObject parent, string name, Vector3 position, Mesh mesh, Material material)
    {
        var go = scene.CreateObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    /// <summary>
    /// Adds the far form to what the shorter overload builds. Passing far: null still selects this
    /// overload, so the far distance is set for the nose and glints too.
    /// </summary>
    private static GameObject Part(Scene scene, GameObject parent, string name, Vector3 position, Mesh mesh, Material material, Mesh? far)
    {
        var go = Part(scene, parent, name, position, mesh, material);
        // Cannot be null here, since the overload called just above has added the renderer.
        var r = go.GetComponent<MeshRenderer>()!;
        r.FarMesh = far;
        r.FarDistance = FarDistance;
        return go;
    }

    private static Dictionary<SkinAccessory, GameObject> BuildAccessories(Scene scene, ContentLibrary lib, GameObject head)
    {
        // One white material serves scarf, hat, headband and stem, whose colours are given piece
        // by piece in their meshes.
        var vertexColored = lib.SharedMaterial("rabbit.accessory", () => new Material("accessory", Color4.White));
        var gold = lib.SharedMaterial("rabbit.gold", () => new Material("gold", Palette.Gold)
        {
            Emission = 0.35f, Texture = lib.Texture("skin.metal", () => TextureFactory.Metal()),
        });
        // Relies on the head having been created under the model. The scarf hangs from the model
        // so that it stays at the neck when the head turns.
        var model = head.Transform.Parent!.GameObject;
        var result = new Dictionary<SkinAccessory, GameObject>
        {
            [SkinAccessory.Scarf] = Part(scene, model, "scarf", Vector3.Zero, lib.Mesh("acc.scarf", ScarfMesh), vertexColored),
            [SkinAccessory.PirateHat] = Part(scene, head, "pirateHat", Vector3.Zero, lib.Mesh("acc.pirate", PirateMesh), vertexColored),
            [SkinAccessory.NinjaHeadband] = Part(scene, head, "headband", Vector3.Zero, lib.Mesh("acc.ninja", HeadbandMesh), vertexColored),
            [SkinAccessory.Crown] = Part(scene, head, "crown", Vector3.Zero, lib.Mesh("acc.crown", CrownMesh), gold),
            [SkinAccessory.PumpkinStem] = Part(scene, head, "stem", Vector3.Zero, lib.Mesh("acc.stem", StemMesh), vertexColored),
            [SkinAccessory.Halo] = Part(scene, head, "aureole", Vector3.Zero, lib.Mesh("acc.halo", () => new MeshBuilder()
                .Append(Shapes.Torus(0.14f, 0.026f, 24, 8), new Vector3(0, 0.58f, -0.04f), Quaternion.CreateFromYawPitchRoll(0, 0.35f, 0), Vector3.One).ToMesh("halo")),
                lib.SharedMaterial("rabbit.halo", () => new Material("aureole", new Color4(1f, 0.92f, 0.55f)) { Emission = 0.8f })),
        };
        // All start hidden, and RabbitLook.Apply then shows the one its skin names. With an
        // invalid skin number Apply leaves accessories alone, so a new rabbit wears none.
        foreach (var go in result.Values) go.SetActive(false);
        return result;
    }

    /// <summary>
    /// Built in model space: the ring at y = 0.53 lies where the body's top (0.63) and the head's
    /// underside (0.465) overlap.
    /// </summary>
    private static Mesh ScarfMesh()
    {
        var red = new Color4(0.95f, 0.42f, 0.48f);
        var white = new Color4(1f, 0.96f, 0.96f);
        var b = new MeshBuilder();
        b.Append(Shapes.Torus(0.2f, 0.06f, 28, 10), new Vector3(0, 0.53f, 0.03f), Quaternion.Identity, new Vector3(1f, 1f, 1.05f), red);
        var tail = Shapes.Box(new Vector3(0.09f, 0.2f, 0.035f), 0.015f);
        b.Append(tail, new Vector3(0.1f, 0.42f, 0.245f), Quaternion.CreateFromYawPitchRoll(0, 0.25f, 0.15f), Vector3.One, red);
        // The stripe is slightly wider and deeper than the scarf's tail and shares its rotation,
        // so it wraps the tail without coinciding surfaces. Its centre is shifted a little to
        // follow the tilt.
        b.Append(Shapes.Box(new Vector3(0.095f, 0.03f, 0.04f), 0.01f), new Vector3(0.098f, 0.37f, 0.252f),
            Quaternion.CreateFromYawPitchRoll(0, 0.25f, 0.15f), Vector3.One, white);
        return b.ToMesh("scarf");
    }

    private static Mesh PirateMesh()
    {
        var black = new Color4(0.18f, 0.16f, 0.22f);
        var b = new MeshBuilder();
        // Shared by brim, crown and badge so they tip back as one hat. The eye patch stays
        // untilted because it belongs to the face: it has the left eye's x and y.
        var tilt = Quaternion.CreateFromYawPitchRoll(0, -0.12f, 0);
        b.Append(Shapes.Ellipsoid(new Vector3(0.27f, 0.035f, 0.2f), 20, 8), new Vector3(0, 0.17f, 0.01f), tilt, Vector3.One, black);
        b.Append(Shapes.Ellipsoid(new Vector3(0.17f, 0.12f, 0.15f), 18, 10), new Vector3(0, 0.21f, 0f), tilt, Vector3.One, black);
        b.Append(Shapes.Ellipsoid(new Vector3(0.045f, 0.04f, 0.02f), 10, 8), new Vector3(0, 0.24f, 0.145f), tilt, Vector3.One, Color4.White);
        // Eye patch over the left eye.
        b.Append(Shapes.Ellipsoid(new Vector3(0.06f, 0.055f, 0.02f), 12, 8), new Vector3(-0.09f, 0.035f, 0.222f), Quaternion.Identity, Vector3.One, black);
        return b.ToMesh("pirate");
    }

    private static Mesh HeadbandMesh()
    {
        var red = new Color4(0.92f, 0.28f, 0.34f);
        var b = new MeshBuilder();
        // Fitted to the head: at y = 0.075 the head's half-width is about 0.22 and its half-depth
        // about 0.20, matching 0.2 × 1.1 and 0.2 × 1.02. The inner half of the band is sunk in the
        // fur. Changing the head's radii means refitting this.
        b.Append(Shapes.Torus(0.2f, 0.03f, 28, 8), new Vector3(0, 0.075f, 0), Quaternion.Identity, new Vector3(1.1f, 1f, 1.02f), red);
        var ribbon = Shapes.Box(new Vector3(0.04f, 0.16f, 0.02f), 0.008f);
        // Both ribbon ends hang just behind the head, whose back is at z = −0.215, and differ in
        // roll so that they spread.
        b.Append(ribbon, new Vector3(-0.04f, 0.0f, -0.225f), Quaternion.CreateFromYawPitchRoll(0, -0.5f, 0.35f), Vector3.One, red);
        b.Append(ribbon, new Vector3(0.04f, -0.01f, -0.225f), Quaternion.CreateFromYawPitchRoll(0, -0.5f, -0.3f), Vector3.One, red);
        return b.ToMesh("headband");
    }

    private static Mesh CrownMesh()
    {
        var b = new MeshBuilder();
        b.Append(Shapes.Cylinder(0.115f, 0.125f, 0.07f, 20, false), new Vector3(0, 0.215f, 0));
        b.Append(Shapes.Torus(0.12f, 0.012f, 20, 6), new Vector3(0, 0.18f, 0));
        for (var i = 0; i < 5; i++)
        {
            // Five spikes 72° apart; the added quarter turn puts the first at the front, (0, 0.28,
            // 0.12), directly above the jewel.
            var a = MathF.Tau * i / 5 + MathF.PI / 2;
            var p = new Vector3(MathF.Cos(a) * 0.12f, 0.28f, MathF.Sin(a) * 0.12f);
            b.Append(Shapes.Cone(0.03f, 0.07f, 8), p);
            b.Append(Shapes.UvSphere(0.016f, 8, 6), p + new Vector3(0, 0.04f, 0));
        }
        b.Append(Shapes.UvSphere(0.022f, 10, 8), new Vector3(0, 0.215f, 0.125f), new Color4(1f, 0.45f, 0.55f));
        return b.ToMesh("crown");
    }

    private static Mesh StemMesh()
    {
        var b = new MeshBuilder();
        b.Append(Shapes.Cylinder(0.05f, 0.035f, 0.16f, 10), new Vector3(0, 0.27f, 0.03f), Quaternion.CreateFromYawPitchRoll(0, 0.15f, 0.25f), Vector3.One,
            new Color4(0.45f, 0.55f, 0.25f));
        // A leaf flattened to 0.015, set to one side of the stem; the negative roll slopes it down
        // toward +X, along the curve of the head.
        b.Append(Shapes.Ellipsoid(new Vector3(0.11f, 0.015f, 0.06f), 10, 6), new Vector3(0.08f, 0.22f, 0.06f),
            Quaternion.CreateFromYawPitchRoll(0.5f, 0, -0.35f), Vector3.One, new Color4(0.45f, 0.78f, 0.4f));
        return b.ToMesh("stem");
    }
}
