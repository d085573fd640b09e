using System.Numerics;
using System.Runtime.InteropServices;

namespace Garenne.Engine.Raylib.Rendering;

/// <summary>One interleaved vertex as the lit shader reads it.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public const int Stride = 36;
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    /// <summary>R, G, B, A bytes in memory order.</summary>
    public uint Color;
}
