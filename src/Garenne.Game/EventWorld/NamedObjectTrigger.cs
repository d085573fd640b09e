using Garenne.Engine.Physics;

namespace Garenne.Game.EventWorld;

/// <summary>A volume that fires the scene's action when the object of a given name enters it (the ball into a goal).</summary>
public sealed class NamedObjectTrigger : GameBehaviour
{
    public required string ObjectName { get; init; }
    public Action? Entered { get; init; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == ObjectName)
        {
            Entered?.Invoke();
        }
    }
}
