using System.Numerics;
using Garenne.Engine.Timing;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>Random points of the map rectangle, x then z, ends included.</summary>
public static class MapRect
{
    public const float EggHeight = 0.8f;
    public const float BreadHeight = 0.509f;

    public static Vector3 RandomPoint(GameRandom random, float height)
    {
        var x = random.Range(MapArea.MinX, MapArea.MaxX);
        var z = random.Range(MapArea.MinZ, MapArea.MaxZ);
        return new Vector3(x, height, z);
    }
}
