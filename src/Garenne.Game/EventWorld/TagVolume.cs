using Garenne.Engine.Core;
using Garenne.Engine.Physics;

namespace Garenne.Game.EventWorld;

/// <summary>
/// A rabbit's team side, on every copy: its team's traits every frame; on the owner's copy in a team
/// match, the tagging sphere round the rabbit, whose touches by other rabbits' bodies the team rules judge.
/// </summary>
public sealed class TagVolume : GameBehaviour
{
    public MiniGameCycle Cycle { get; init; } = null!;
    public EventRabbit Rabbit { get; init; } = null!;
    /// <summary>The sphere on a child of the rabbit: on only while this copy may be tagged.</summary>
    public SphereCollider Sphere { get; init; } = null!;
    /// <summary>The team's decoration, hidden unless the team wears it.</summary>
    public GameObject? SpecialItem { get; init; }

    protected override void LateUpdate()
    {
        var teams = Cycle.Teams;
        var on = teams.Enabled && teams.ApplyTraits(Rabbit, Cycle.IsInGame, Cycle.MatchTime, SpecialItem) && Cycle.IsInGame;
        if (Sphere.Enabled != on)
        {
            Sphere.Enabled = on;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Rabbits touch through their bodies (off while out), not through each other's spheres.
        if (other is CharacterBody && other.GameObject.GetComponent<EventRabbit>() is { } by && by != Rabbit)
        {
            Cycle.Teams.Tag(Cycle, Rabbit, by);
        }
    }
}
