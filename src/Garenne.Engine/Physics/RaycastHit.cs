/*
 * Carries a ray query's result by value; a default instance has no collider, so both shortcuts
 * throw.
 */
using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Core.GameObject GameObject => Collider.GameObject;
    public Core.Transform Transform => Collider.Transform;
}
