/*
 * Builds each event prop through EventPropFactory and checks that it has a model child, materials
 * and well-formed meshes, and that its longest side lies in the range given for it.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.Tests.Content;

public class EventPropTests
{
    /// <summary>
    /// Least and greatest length of the longest side. The platform is built 3 long, so its range of
    /// 3 to 3.01 allows next to no excess.
    /// </summary>
    public static TheoryData<string, float, float> Props => new()
    {
        { "ball", 0.85f, 0.95f },
        { "bomb", 0.55f, 0.9f },
        { "gift", 0.5f, 0.75f },
        { "goal", 4f, 4.4f },
        { "pad", 1.5f, 1.7f },
        { "arch", 5f, 5.6f },
        { "lava", 6f, 6.4f },
        { "platform", 3f, 3.01f },
    };

    /// <summary>
    /// A kind not listed falls to the platform, so a new entry in Props needs its own arm here.
    /// </summary>
    private static GameObject Build(Scene s, string kind) => kind switch
    {
        "ball" => EventPropFactory.BuildBall(s),
        "bomb" => EventPropFactory.BuildBomb(s),
        "gift" => EventPropFactory.BuildGiftBox(s, 3),
        "goal" => EventPropFactory.BuildGoal(s, Palette.Coral),
        "pad" => EventPropFactory.BuildChargePad(s),
        "arch" => EventPropFactory.BuildFinishArch(s),
        "lava" => EventPropFactory.BuildLavaPool(s, 3f),
        _ => EventPropFactory.BuildPlatform(s, new Vector3(3f, 0.4f, 2f)),
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void Event_props_are_well_formed_and_of_their_size(string kind, float min, float max)
    {
        using var rt = new ContentRuntime();
        var go = Build(rt.Scene, kind);
        Assert.NotNull(go.Transform.Find(PickupFactory.ModelChild));
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.NotNull(r.Material);
            MeshAssert.WellFormed(r.Mesh!);
        }
        var (lo, hi) = RabbitTests.WorldBounds(go);
        var size = hi - lo;
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), min, max);
    }
}
