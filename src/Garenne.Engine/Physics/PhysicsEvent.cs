namespace Garenne.Engine.Physics;

/// <summary>A contact or trigger message waiting to be delivered to the components of one object.</summary>
internal readonly record struct PhysicsEvent(PhysicsEventKind Kind, Core.GameObject Target, Collider Other, Collision? Collision, TriggerPair? Pair = null);
