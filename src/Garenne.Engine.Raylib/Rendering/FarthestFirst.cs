/*
 * Sorts draw items by descending Distance, since Compare swaps its arguments before comparing
 * them.
 */
namespace Garenne.Engine.Raylib.Rendering;

/// <summary>Back-to-front order for blended objects.</summary>
internal sealed class FarthestFirst : IComparer<DrawItem>
{
    public static readonly FarthestFirst Instance = new();
    public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
}
