using System.Numerics;

namespace Garenne.Engine.Physics;

/// <summary>What a solid contact tells the two objects involved.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public Core.GameObject GameObject => Collider.GameObject;
    public Vector3 RelativeVelocity { get; }
}
