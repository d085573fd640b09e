namespace Garenne.Game.EventWorld;

/// <summary>One team's rules: its speed, whether it tags, how its rabbits look, what its wipe-out means.</summary>
public sealed record TeamTraits
{
    /// <summary>Speed factor on the normal speed for the rest of the match.</summary>
    public float PlayerSpeed { get; init; } = 1f;
    /// <summary>Seconds from the start during which <see cref="StartSpeed"/> applies instead.</summary>
    public float StartSeconds { get; init; }
    public float StartSpeed { get; init; } = 1f;
    /// <summary>A touch by this team's rabbits puts other teams' rabbits out.</summary>
    public bool CanEliminateOtherTeams { get; init; }
    /// <summary>Other players see the names of this team's rabbits.</summary>
    public bool CanViewName { get; init; } = true;
    /// <summary>This team's rabbits wear the special item.</summary>
    public bool HaveSpecialItem { get; init; }
    /// <summary>When nobody of this team is left, the team at <see cref="WinnersIfWipedOut"/> wins.</summary>
    public bool OtherTeamWinsIfWipedOut { get; init; }
    /// <summary>Position in the scene's team list.</summary>
    public int WinnersIfWipedOut { get; init; }

    /// <summary>The speed factor this far into a match.</summary>
    public float SpeedAt(float matchTime) => matchTime < StartSeconds ? StartSpeed : PlayerSpeed;
}
