using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform; past <see cref="FarDistance"/> from the eye it
/// draws its far form instead, with fewer triangles (the fog hides the difference there).
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool CastShadow { get; set; } = true;

    /// <summary>What is drawn past <see cref="FarDistance"/>: a coarser mesh, or null for nothing (a detail too small to see there).</summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>Distance from the eye, in world units, past which <see cref="FarMesh"/> is drawn; 0 or less: always <see cref="Mesh"/>.</summary>
    public float FarDistance { get; set; }

    /// <summary>The mesh to draw for an eye at <paramref name="eye"/>: <see cref="Mesh"/>, or past <see cref="FarDistance"/> the far form.</summary>
    public Mesh? MeshSeenFrom(Vector3 eye)
    {
        if (FarDistance <= 0) return Mesh;
        return Vector3.DistanceSquared(Transform.Position, eye) > FarDistance * FarDistance ? FarMesh : Mesh;
    }
}
