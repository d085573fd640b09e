/*
 * Checks the meshes made by Shapes, PropMeshes and MeshBuilder, with no scene or runtime. A table
 * of named builders feeds one theory that passes each result to MeshAssert.WellFormed. The other
 * tests measure what that check does not compare: far forms against their near forms, sizes
 * against those asked for, and merged vertices and colours against their sources.
 */
using System.Numerics;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.Tests.Content;

public class MeshTests
{
    /// <summary>
    /// The body runs when the property is read, after the static fields are initialised. Turned
    /// into an initialised field at this place, it would run before Cases and find null.
    /// </summary>
    public static TheoryData<string> ShapeNames => new(Cases.Keys);

    /// <summary>
    /// The values are functions so that a mesh is built inside its own test: a builder that throws
    /// fails its own case and not the whole class. The mirrored merge scales by a negative factor
    /// on one axis, which reverses the winding of triangles, so it exercises the builder under
    /// reflection.
    /// </summary>
    private static readonly Dictionary<string, Func<Mesh>> Cases = new()
    {
        ["uvSphere"] = () => Shapes.UvSphere(0.5f, 16, 12),
        ["ellipsoid"] = () => Shapes.Ellipsoid(new Vector3(0.3f, 0.5f, 0.2f)),
        ["icosphere flat"] = () => Shapes.Icosphere(1f, 2, true, 0.2f, 3),
        ["icosphere smooth"] = () => Shapes.Icosphere(1f, 1, false),
        ["box"] = () => Shapes.Box(new Vector3(1, 2, 3)),
        ["rounded box"] = () => Shapes.Box(new Vector3(1, 0.4f, 3), 0.15f, 3, 0.5f),
        ["cylinder"] = () => Shapes.Cylinder(0.5f, 0.3f, 2f, 12),
        ["cone"] = () => Shapes.Cone(0.5f, 1f, 9),
        ["capsule"] = () => Shapes.Capsule(0.4f, 2f),
        ["torus"] = () => Shapes.Torus(1f, 0.25f),
        ["egg"] = () => Shapes.Egg(0.22f, 0.6f),
        ["noisy plane"] = () => Shapes.Plane(10, 8, 12, 9, (x, z) => 0.3f * MathF.Sin(x) * MathF.Cos(z)),
        ["quad"] = () => Shapes.Quad(1, 1),
        ["roof"] = () => Shapes.Roof(4, 3, 1.5f),
        ["tree"] = () => PropMeshes.RoundTree(1),
        ["pine"] = () => PropMeshes.PineTree(2),
        ["flowers"] = () => PropMeshes.FlowerPatch(Palette.FlowerRed, 0),
        ["rock wall"] = () => PropMeshes.RockWall(10, 3),
        ["picket fence"] = () => PropMeshes.PicketFence(6, Palette.Cream),
        ["house"] = () => PropMeshes.HouseBody(new Vector3(5, 3, 4), 1),
        ["mirrored merge"] = () => new MeshBuilder()
            .Append(Shapes.Cone(0.5f, 1f), Matrix4x4.CreateScale(-1, 1, 1))
            .Append(Shapes.Box(Vector3.One, 0.1f), Matrix4x4.CreateScale(1, -2, 1) * Matrix4x4.CreateTranslation(3, 0, 0))
            .ToMesh("mirrored"),
    };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Shapes_are_well_formed(string name) => MeshAssert.WellFormed(Cases[name]());

    [Theory]
    [InlineData("round tree")]
    [InlineData("pine")]
    [InlineData("house")]
    public void A_far_form_stands_where_its_prop_does_in_far_fewer_triangles(string kind)
    {
        // The variant number also widens the house, from 5 to 8 units, so its near and far forms
        // are compared at four sizes.
        for (var v = 0; v < 4; v++)
        {
            (Engine.Rendering.Mesh Near, Engine.Rendering.Mesh Far) forms = kind switch
            {
                "pine" => (PropMeshes.PineTree(v), PropMeshes.PineTree(v, far: true)),
                "house" => (PropMeshes.HouseBody(new Vector3(5 + v, 3, 4.5f), v), PropMeshes.HouseBody(new Vector3(5 + v, 3, 4.5f), v, far: true)),
                _ => (PropMeshes.RoundTree(v), PropMeshes.RoundTree(v, far: true)),
            };
            MeshAssert.WellFormed(forms.Far);
            // Indices stand in for triangles, three to one, so the ratio is the same. A near form
            // of 1000 triangles has 3000 indices and allows 2100 in the far form, which is 700
            // triangles.
            Assert.True(forms.Far.Indices.Length <= forms.Near.Indices.Length * 0.7,
                $"variant {v}: {forms.Far.Indices.Length / 3} against {forms.Near.Indices.Length / 3} triangles");
            var (nearMin, nearMax) = Bounds(forms.Near);
            var (farMin, farMax) = Bounds(forms.Far);
            // Only the two extreme corners are compared, so the far form may differ inside its box
            // but may not visibly shrink, grow or shift when it replaces the near one.
            Assert.True(Vector3.Distance(nearMin, farMin) < 0.35f && Vector3.Distance(nearMax, farMax) < 0.35f, $"variant {v}: the same outline");
        }
    }

    /// <summary>
    /// Aggregate without a seed starts from the first vertex and throws on an empty mesh, so an
    /// empty form fails here instead of giving a meaningless box.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Engine.Rendering.Mesh m) =>
        (m.Vertices.Aggregate(Vector3.Min), m.Vertices.Aggregate(Vector3.Max));

    [Fact]
    public void Box_and_sphere_have_the_size_asked()
    {
        // The 0.2 rounding has to be cut out of the box, not added around it: the extremes stay at
        // half the size asked.
        var (min, max) = Shapes.Box(new Vector3(1, 2, 3), 0.2f).Bounds();
        Assert.Equal(new Vector3(-0.5f, -1f, -1.5f), min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), max, new Vec3Tolerance(1e-4f));
        foreach (var v in Shapes.UvSphere(0.5f).Vertices) Assert.InRange(v.Length(), 0.4999f, 0.5001f);
    }

    [Fact]
    public void Merge_moves_parts_and_multiplies_their_colours()
    {
        var red = new Color4(1, 0, 0);
        var part = Shapes.Box(Vector3.One, color: new Color4(0.5f, 1, 1));
        var merged = MeshBuilder.Merge("m", [(part, Matrix4x4.Identity, Color4.White), (part, Matrix4x4.CreateTranslation(10, 0, 0), red)]);
        Assert.Equal(part.Vertices.Length * 2, merged.Vertices.Length);
        Assert.Equal(part.Indices.Length * 2, merged.Indices.Length);
        Assert.Equal(new Color4(0.5f, 1, 1), merged.Colors[0]);
        // The last vertex belongs to the second part, whose own colour (0.5, 1, 1) times red (1,
        // 0, 0) gives (0.5, 0, 0). The first part is multiplied by white and keeps its colour.
        Assert.Equal(new Color4(0.5f, 0, 0), merged.Colors[^1]);
        // The unit box reaches 0.5 from its centre and the second copy is moved by 10, hence 10.5.
        Assert.Equal(10.5f, merged.Bounds().Max.X, 4);
    }

    private sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
