using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Logging;
using Garenne.Game.EggHunt;

namespace Garenne.Game.EventWorld;

/// <summary>
/// A mini-game's teams. Every client forms the same teams from the match's sorted participants, so no
/// team data goes on the wire; each rabbit's copy applies its team's traits every frame; the owner of a
/// touched rabbit decides the tag; the master ends the match when time is over or a team is wiped out.
/// </summary>
public sealed class TeamRules
{
    private bool _timeOverLogged;

    public bool Enabled { get; set; }
    /// <summary>When the chronometer runs out, the team at <see cref="TeamToWinByTime"/> wins.</summary>
    public bool CanTeamWinByTime { get; init; }
    public int TeamToWinByTime { get; init; }
    public IReadOnlyList<Team> Teams { get; init; } = [];

    /// <summary>Why these teams cannot be played, or null when they can.</summary>
    public string? Check()
    {
        if (!Enabled)
        {
            return null;
        }
        if (Teams.Count == 0)
        {
            return "teams are on but there are none";
        }
        if (CanTeamWinByTime && !IsPosition(TeamToWinByTime))
        {
            return $"the team to win by time ({TeamToWinByTime}) is not in the list";
        }
        for (var ti = 0; ti < Teams.Count; ti++)
        {
            var t = Teams[ti];
            if (t.Traits.OtherTeamWinsIfWipedOut && !IsPosition(t.Traits.WinnersIfWipedOut))
            {
                return $"the winners when {t.Name} is wiped out ({t.Traits.WinnersIfWipedOut}) are not in the list";
            }
        }
        return Teams.Select(t => t.TeamId).Distinct().Count() == Teams.Count ? null : "two teams share an id";
    }

    public bool IsPosition(int position) => position >= 0 && position < Teams.Count;

    /// <summary>
    /// The match's teams from its participants, sorted by view id: entry k joins team k mod n, an empty
    /// entry taking its turn too; rabbits of a team with a spawn are scattered round it.
    /// </summary>
    public void Form(IReadOnlyList<EventRabbit?> participants, Engine.Timing.GameRandom random)
    {
        Clear();
        if (!Enabled || Teams.Count == 0)
        {
            return;
        }
        _timeOverLogged = false;
        for (var k = 0; k < participants.Count; k++)
        {
            var team = Teams[k % Teams.Count];
            var rabbit = participants[k];
            team.MemberList.Add(rabbit);
            if (rabbit != null && team.SpawnPosition is { } at)
            {
                var s = team.Scatter;
                rabbit.Transform.Position = at + new Vector3(random.Range(-s.X, s.X), random.Range(-s.Y, s.Y), random.Range(-s.Z, s.Z));
            }
        }
    }

    /// <summary>At the reset after a match: nobody is in a team until the next start.</summary>
    public void Clear()
    {
        for (var ti = 0; ti < Teams.Count; ti++)
        {
            var t = Teams[ti];
            t.MemberList.Clear();
        }
    }

    /// <summary>The team holding this rabbit (the last of them in list order), or null.</summary>
    public Team? TeamOf(EventRabbit? rabbit)
    {
        if (rabbit == null)
        {
            return null;
        }
        Team? found = null;
        for (var ti = 0; ti < Teams.Count; ti++)
        {
            var t = Teams[ti];
            if (t.MemberList.Contains(rabbit))
            {
                found = t;
            }
        }
        return found;
    }

    /// <summary>The team at a position of the list, or null when none is there.</summary>
    public Team? At(int position) => IsPosition(position) ? Teams[position] : null;

    /// <summary>
    /// On the master, every frame of a running match: the position of the team that has won by a
    /// team rule, or null. Time over without a team to win by time is logged once and the match goes on.
    /// </summary>
    public int? MasterEnd(GameLog log, float matchTime, bool timeOver)
    {
        if (!Enabled || matchTime <= MiniGameSettings.MinimumMatchSeconds)
        {
            return null;
        }
        if (timeOver)
        {
            if (!_timeOverLogged)
            {
                _timeOverLogged = true;
                log.Info("Temps écoulé");
            }
            if (CanTeamWinByTime)
            {
                return TeamToWinByTime;
            }
        }
        for (var ti = 0; ti < Teams.Count; ti++)
        {
            var t = Teams[ti];
            if (t.Traits.OtherTeamWinsIfWipedOut && t.CountAlive() == 0)
            {
                return t.Traits.WinnersIfWipedOut;
            }
        }
        return null;
    }

    /// <summary>
    /// On the owner of the touched rabbit: whether a touch by another rabbit puts it out. A rabbit already
    /// out sends nothing again; a toucher without a team, of the same team or of a team that cannot
    /// eliminate does nothing; nobody is tagged in a match's first 5 seconds.
    /// </summary>
    public bool Tag(MiniGameCycle cycle, EventRabbit touched, EventRabbit by)
    {
        if (!Enabled || !touched.IsMine || touched.IsEliminated || by.IsEliminated || !cycle.IsInGame
            || cycle.MatchTime <= MiniGameSettings.MinimumMatchSeconds)
        {
            return false;
        }
        if (TeamOf(touched) is not { } mine || TeamOf(by) is not { } theirs)
        {
            return false;
        }
        if (mine.TeamId == theirs.TeamId || !theirs.Traits.CanEliminateOtherTeams)
        {
            return false;
        }
        cycle.Runtime.Log.Info("Tagged by : " + by.GameObject.Name);
        return touched.Eliminate(true);
    }

    /// <summary>
    /// One rabbit copy's frame: in a match its team's look, name and (on its owner) speed; between
    /// matches the plain rabbit. Returns whether the owner's tagging volume is on.
    /// </summary>
    public bool ApplyTraits(EventRabbit rabbit, bool inMatch, float matchTime, GameObject? specialItem)
    {
        var team = inMatch ? TeamOf(rabbit) : null;
        specialItem?.SetActive(team?.Traits.HaveSpecialItem == true);
        if (!rabbit.IsMine && rabbit.NameLabel is { } label)
        {
            var shown = !rabbit.IsEliminated && (team?.Traits.CanViewName ?? true);
            if (label.Enabled != shown)
            {
                label.Enabled = shown;
            }
        }
        if (rabbit.IsMine && rabbit.GetComponent<RabbitController>() is { IsBoosted: false } steering)
        {
            steering.Speed = RabbitController.NormalSpeed * (team?.Traits.SpeedAt(matchTime) ?? 1f);
        }
        return rabbit.IsMine && team != null;
    }
}
