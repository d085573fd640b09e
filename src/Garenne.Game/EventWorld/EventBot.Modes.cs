using System.Numerics;
using Garenne.Engine.Navigation;

namespace Garenne.Game.EventWorld;

/// <summary>
/// The bot's modes: a runner follows the course's points; a hunter chases the nearest living opponent, the
/// hunted runs from the nearest hunter.
/// </summary>
public sealed partial class EventBot
{
    private const float ModeReplanSeconds = 0.3f;
    private readonly List<Vector3> _modeCorners = new();
    private float _modeReplan;
    private int _leg;
    private double _routeMatch = -1;

    /// <summary>Where the game itself sends the bot (a ball player), matches or not.</summary>
    public Func<Vector3, Vector3?>? Aim { get; init; }

    /// <summary>A runner's way round the course, in order; empty elsewhere.</summary>
    public IReadOnlyList<BotWaypoint> Route { get; init; } = [];

    /// <summary>The runner's next point: a point is passed once near it, or once the bot is well on to the next one (a pad's throw).</summary>
    private Vector3? RouteAim(Vector3 pos)
    {
        if (_routeMatch != Cycle.State.StartedAt)
        {
            _routeMatch = Cycle.State.StartedAt;
            _leg = 0;
        }
        while (_leg < Route.Count - 1)
        {
            var here = Route[_leg];
            var next = Route[_leg + 1].At;
            var passed = Flat(next - pos).Length() < Flat(next - here.At).Length() - 1f;
            if (passed || (!here.Wait && Flat(here.At - pos).Length() < 0.8f))
            {
                _leg++;
                continue;
            }
            break;
        }
        var aim = Route[Math.Min(_leg, Route.Count - 1)];
        // On a pad, stand still until it throws.
        return aim.Wait && Flat(aim.At - pos).Length() < 0.5f ? pos : aim.At;
    }

    /// <summary>Where this bot's mode sends it this frame, or null when it has none here.</summary>
    private Vector3? ModeAim(Vector3 pos, float dt)
    {
        if (Aim != null)
        {
            return Aim(pos);
        }
        if (Route.Count > 0)
        {
            return RouteAim(pos);
        }
        var teams = Cycle.Teams;
        if (!teams.Enabled || teams.TeamOf(Rabbit) is not { } mine)
        {
            return null;
        }
        _modeReplan -= dt;
        if (_modeReplan <= 0)
        {
            _modeReplan = ModeReplanSeconds;
            var target = mine.Traits.CanEliminateOtherTeams ? Prey(pos, mine) : Refuge(pos, mine);
            _modeCorners.Clear();
            if (target is { } t && !(NavGrid.Of(Runtime) is { } grid && grid.FindPath(pos, t, _modeCorners)))
            {
                _modeCorners.Add(t);
            }
        }
        while (_modeCorners.Count > 1 && Flat(_modeCorners[0] - pos).Length() < 0.6f)
        {
            _modeCorners.RemoveAt(0);
        }
        return _modeCorners.Count > 0 ? _modeCorners[0] : null;
    }

    /// <summary>The nearest rabbit still in of a team this bot's team may put out.</summary>
    private Vector3? Prey(Vector3 pos, Team mine)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var team in Cycle.Teams.Teams)
        {
            if (team.TeamId == mine.TeamId)
            {
                continue;
            }
            foreach (var r in team.Members)
            {
                if (r is not { IsDestroyed: false, IsEliminated: false })
                {
                    continue;
                }
                var d = Flat(r.Transform.Position - pos).LengthSquared();
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = r.Transform.Position;
                }
            }
        }
        return best;
    }

    /// <summary>Of a ring of walkable cells round the bot, the one farthest from the nearest hunter.</summary>
    private Vector3? Refuge(Vector3 pos, Team mine)
    {
        Vector3? hunter = null;
        var nearest = float.MaxValue;
        foreach (var team in Cycle.Teams.Teams)
        {
            if (team.TeamId == mine.TeamId || !team.Traits.CanEliminateOtherTeams)
            {
                continue;
            }
            foreach (var r in team.Members)
            {
                if (r is not { IsDestroyed: false, IsEliminated: false })
                {
                    continue;
                }
                var d = Flat(r.Transform.Position - pos).LengthSquared();
                if (d < nearest)
                {
                    nearest = d;
                    hunter = r.Transform.Position;
                }
            }
        }
        if (hunter is not { } h)
        {
            return null;
        }
        var grid = NavGrid.Of(Runtime);
        Vector3? best = null;
        var bestScore = float.MinValue;
        for (var i = 0; i < 16; i++)
        {
            var a = i / 16f * MathF.Tau;
            var p = pos + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 3f;
            p = new Vector3(Math.Clamp(p.X, -FieldHalf, FieldHalf), 0, Math.Clamp(p.Z, -FieldHalf, FieldHalf));
            if (grid != null && !grid.IsWalkable(p))
            {
                continue;
            }
            // Far from the hunter, and a little towards the middle so a corner does not trap the bot.
            var score = Flat(p - h).Length() - 0.15f * Flat(p).Length();
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }
}

/// <summary>A point of a bot's route; at a waiting point (a pad) the bot stands until something moves it on.</summary>
public readonly record struct BotWaypoint(Vector3 At, bool Wait = false);
