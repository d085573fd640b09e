namespace Garenne.Engine.Physics;

/// <summary>Base of the collision shapes; a trigger reports enter / exit instead of blocking.</summary>
public abstract class Collider : Core.Component
{
    public bool IsTrigger { get; set; }
}
