namespace Garenne.Game.Names;

/// <summary>Names and tags of the objects that are found by name (by a peer, a pickup, or a stored scene).</summary>
public static class ObjectNames
{
    /// <summary>The object holding a hunt's rules, sounds and spawner.</summary>
    public const string Manager = "Manager";
    /// <summary>The event world's counterpart of <see cref="Manager"/>.</summary>
    public const string EventManager = "ManagerEvent";
    public const string Ui = "UI";
    /// <summary>A trigger volume that eggs may overlap without moving.</summary>
    public const string Space = "ESPACE";

    public const string PlayerTag = "Player";
    /// <summary>The ball game's ball, which the goals react to.</summary>
    public const string Ball = "ballon";
    public const string MainCameraTag = "MainCamera";
    public const string UntaggedTag = "Untagged";
}
