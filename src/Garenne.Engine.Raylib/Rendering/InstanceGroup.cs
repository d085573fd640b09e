using Garenne.Engine.Rendering;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>Consecutive instances that share a mesh, a material and a texture: one draw call.</summary>
internal struct InstanceGroup
{
    public GpuMesh Mesh;
    public Material? Material;
    public uint Texture;
    public bool Textured;
    public int Start;
    public int Count;
}
