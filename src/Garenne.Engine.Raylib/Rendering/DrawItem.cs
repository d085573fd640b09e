using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Raylib.Rendering;

internal struct DrawItem : IComparable<DrawItem>
{
    public Material? Material;
    public GpuMesh Mesh;
    public uint TextureId;
    public Matrix4x4 World;
    public Matrix4x4 NormalMatrix;
    /// <summary>Bounding sphere in world space.</summary>
    public Vector3 Center;
    public float Radius;
    /// <summary>
    /// Draw order: material then mesh for opaque objects, farthest first for blended ones. One
    /// integer key keeps the sort free of comparer delegates.
    /// </summary>
    public long SortKey;

    public readonly int CompareTo(DrawItem other) => SortKey.CompareTo(other.SortKey);

    public static long MaterialOrder(int materialKey, int meshId) => ((long)materialKey << 32) | (uint)meshId;

    /// <summary>Positive floats order like their bit patterns, so the negated bits sort far to near.</summary>
    public static long FarthestFirst(float distanceSquared) => -(long)BitConverter.SingleToInt32Bits(MathF.Max(0, distanceSquared));
}
