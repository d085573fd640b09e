/*
 * Selects which component callback PhysicsWorld.Deliver invokes for a queued event.
 */
namespace Garenne.Engine.Physics;

internal enum PhysicsEventKind
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
}
