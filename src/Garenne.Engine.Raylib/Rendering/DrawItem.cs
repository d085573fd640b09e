using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Engine.Raylib.Rendering;

internal struct DrawItem
{
    public Material? Material;
    public GpuMesh Mesh;
    public uint TextureId;
    public Matrix4x4 World;
    public Matrix4x4 NormalMatrix;
    /// <summary>Bounding sphere in world space.</summary>
    public Vector3 Center;
    public float Radius;
    /// <summary>Groups draws that share a material, so its uniforms and texture are set once.</summary>
    public int MaterialKey;
    public float Distance;
}
