using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Raylib.Rendering;

internal struct DrawItem : IComparable<DrawItem>
{
    public Material? Material;
    public GpuMesh Mesh;
    public uint TextureId;
    public bool Textured;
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

    /// <summary>Untextured first then textured (one program switch a pass), then by material, then by mesh.</summary>
    public static long MaterialOrder(bool textured, int materialKey, int meshId) =>
        ((textured ? 1L : 0L) << 62) | ((long)(uint)materialKey << 24) | (uint)(meshId & 0xFFFFFF);

    /// <summary>Positive floats order like their bit patterns, so the negated bits sort far to near.</summary>
    public static long FarthestFirst(float distanceSquared) => -(long)BitConverter.SingleToInt32Bits(MathF.Max(0, distanceSquared));
}
