using System.Numerics;
using Garenne.Game.Texts;

namespace Garenne.Game.EventWorld;

/// <summary>One team of a mini-game: its identity, where its rabbits start, its rules, and this match's members.</summary>
public sealed class Team
{
    private readonly List<EventRabbit?> _members = new();

    /// <summary>Tells teammates from opponents; distinct per team.</summary>
    public int TeamId { get; init; }
    /// <summary>The team's name in the log's round line.</summary>
    public required string Name { get; init; }
    /// <summary>The team's name as players read it in the announcement.</summary>
    public TextKey? Caption { get; init; }
    /// <summary>Where the team's rabbits are put at the start; none leaves them where they stand.</summary>
    public Vector3? SpawnPosition { get; init; }
    /// <summary>Half-widths of the box the rabbits are scattered in around the spawn, per axis.</summary>
    public Vector3 Scatter { get; init; } = new(5f);
    public TeamTraits Traits { get; init; } = new();

    /// <summary>This match's rabbits; an empty entry for a view id that named no rabbit.</summary>
    public IReadOnlyList<EventRabbit?> Members => _members;

    internal List<EventRabbit?> MemberList => _members;

    /// <summary>Members still in the match.</summary>
    public int CountAlive()
    {
        var n = 0;
        foreach (var r in _members)
        {
            if (r is { IsDestroyed: false, IsEliminated: false })
            {
                n++;
            }
        }
        return n;
    }

    public override string ToString() => Name;
}
