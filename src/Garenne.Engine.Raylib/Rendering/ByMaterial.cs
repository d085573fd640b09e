namespace Garenne.Engine.Raylib.Rendering;

/// <summary>Opaque draws grouped by material, then mesh, to skip repeated state changes.</summary>
internal sealed class ByMaterial : IComparer<DrawItem>
{
    public static readonly ByMaterial Instance = new();

    public int Compare(DrawItem a, DrawItem b)
    {
        var c = a.MaterialKey.CompareTo(b.MaterialKey);
        return c != 0 ? c : a.Mesh.Id.CompareTo(b.Mesh.Id);
    }
}
