/*
 * Gives the physics tests an ordered log of the trigger, collision and pointer messages an object
 * receives, so that they can compare it with an exact list.
 */
using Garenne.Engine.Core;
using Garenne.Engine.Physics;

namespace Garenne.Engine.Tests.Physics;

/// <summary>Writes down every physics message its object receives, as "enter:Name", "exit:Name", "hit:Name".</summary>
internal sealed class Recorder : Component
{
    public List<string> Events { get; } = new();
    /// <summary>
    /// Holds the full data of the "hit:" entries, in the same order; the other events add nothing
    /// here.
    /// </summary>
    public List<Collision> Collisions { get; } = new();
    public Action<Collider>? OnEnter { get; set; }

    protected internal override void OnTriggerEnter(Collider other)
    {
        Events.Add("enter:" + other.Name);
        // Runs after the event is stored, so the entry remains even if the callback destroys the
        // object.
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit:" + collision.GameObject.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnPointerDown() => Events.Add("down");
    protected internal override void OnPointerUp() => Events.Add("up");
}
