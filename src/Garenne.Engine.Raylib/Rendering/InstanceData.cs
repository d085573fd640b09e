using System.Numerics;
using System.Runtime.InteropServices;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>Per-object data of an instanced draw: the world matrix and the normal matrix, row by row.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct InstanceData
{
    public const int Stride = 112;
    /// <summary>Vertex attribute slot of the first row; the shader declares the same slots.</summary>
    public const int FirstSlot = 8;
    public const int Slots = 7;

    public Vector4 World0, World1, World2, World3;
    public Vector4 Normal0, Normal1, Normal2;

    public InstanceData(in Matrix4x4 w, in Matrix4x4 n)
    {
        World0 = new Vector4(w.M11, w.M12, w.M13, w.M14);
        World1 = new Vector4(w.M21, w.M22, w.M23, w.M24);
        World2 = new Vector4(w.M31, w.M32, w.M33, w.M34);
        World3 = new Vector4(w.M41, w.M42, w.M43, w.M44);
        Normal0 = new Vector4(n.M11, n.M12, n.M13, 0);
        Normal1 = new Vector4(n.M21, n.M22, n.M23, 0);
        Normal2 = new Vector4(n.M31, n.M32, n.M33, 0);
    }
}
