using System.Numerics;

namespace Garenne.Game.Content;

/// <summary>The rectangle in which pickups and computer rabbits are placed; every map fits its scenery inside.</summary>
public static class MapArea
{
    public const float MinX = -67.03f;
    public const float MaxX = 27.252f;
    public const float MinZ = -40.608f;
    public const float MaxZ = 54.82f;

    public static float Width => MaxX - MinX;
    public static float Depth => MaxZ - MinZ;
    public static Vector3 Center => new((MinX + MaxX) / 2, 0, (MinZ + MaxZ) / 2);

    public static bool Contains(float x, float z, float margin = 0f) =>
        x >= MinX + margin && x <= MaxX - margin && z >= MinZ + margin && z <= MaxZ - margin;
}
