/*
 * Checks that built content is shared within one runtime but not between runtimes, and that
 * generated textures repeat for the same arguments.
 */
using Garenne.Game.Content;

namespace Garenne.Game.Tests.Content;

public class LibraryTests
{
    [Fact]
    public void Each_runtime_has_its_own_cache_and_reuses_meshes_within_it()
    {
        using var a = new ContentRuntime();
        using var b = new ContentRuntime();
        var ra = RabbitFactory.Build(a.Scene, Palette.Pink, 0);
        var ra2 = RabbitFactory.Build(a.Scene, Palette.Mint, 1);
        var rb = RabbitFactory.Build(b.Scene, Palette.Pink, 0);
        Assert.Same(ContentLibrary.For(a.Runtime), ContentLibrary.For(a.Runtime));
        Assert.NotSame(ContentLibrary.For(a.Runtime), ContentLibrary.For(b.Runtime));

        Mesh(ra, "body", out var m1, out var mat1);
        Mesh(ra2, "body", out var m2, out var mat2);
        Mesh(rb, "body", out var m3, out _);
        // Pink and mint rabbits share one body mesh and differ by material; the second runtime
        // builds its own mesh with equal vertices.
        Assert.Same(m1, m2);
        Assert.NotSame(m1, m3);
        Assert.NotSame(mat1, mat2);
        Assert.Equal(m1.Vertices, m3.Vertices);
    }

    [Fact]
    public void Textures_are_the_same_for_the_same_seed()
    {
        Assert.Equal(TextureFactory.Stone(64, 5, 3).Pixels, TextureFactory.Stone(64, 5, 3).Pixels);
        // Only the last argument differs, so the changed pixels come from it alone.
        Assert.NotEqual(TextureFactory.Stone(64, 5, 3).Pixels, TextureFactory.Stone(64, 5, 4).Pixels);
        Assert.Equal(TextureFactory.Galaxy(64, 2).Pixels, TextureFactory.Galaxy(64, 2).Pixels);
    }

    private static void Mesh(Engine.Core.GameObject root, string part, out Engine.Rendering.Mesh mesh, out Engine.Rendering.Material material)
    {
        // Looks the part up by name in the whole tree; First throws if no object has it.
        var r = root.Transform.SelfAndDescendants().First(g => g.Name == part).GetComponent<Engine.Rendering.MeshRenderer>()!;
        mesh = r.Mesh!;
        material = r.Material!;
    }
}
