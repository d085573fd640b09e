using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Engine.Navigation;
using Garenne.Game.EggHunt;
using Garenne.Game.Texts;

namespace Garenne.Game.EventWorld;

/// <summary>
/// Plays the local rabbit of an event scene as a player would: between matches it wanders near where it
/// came in; with bombs it leaves the radius of the nearest bomb about to blow, once it has noticed it;
/// elsewhere it walks to random places the walking grid allows (lava is not walkable there).
/// </summary>
public sealed partial class EventBot : GameBehaviour
{
    private readonly List<Vector3> _corners = new();
    private readonly Dictionary<TimedBlast, bool> _noticed = new();
    private Vector3 _home;
    private Vector3? _goal;
    private float _replan;

    public MiniGameCycle Cycle { get; init; } = null!;
    public EventRabbit Rabbit { get; init; } = null!;
    /// <summary>A bomb is only seen this long after it lands.</summary>
    public float ReactionSeconds { get; init; } = 0.45f;
    /// <summary>Some bombs go unnoticed, as they do for a player watching another: else a bot would never be caught.</summary>
    public float NoticeChance { get; init; } = 0.5f;
    public float WanderRadius { get; init; } = 4f;
    public float FieldHalf { get; init; } = 12f;

    protected override void Start()
    {
        _home = Transform.Position;
        Cycle.MatchEnded += Congratulate;
    }

    protected override void OnDestroy() => Cycle.MatchEnded -= Congratulate;

    /// <summary>A word in the chat at the end of a match it played, as players do.</summary>
    private void Congratulate(MatchEnd end)
    {
        if (!end.Played || Runtime.Scenes.FindObjectOfType<RoomChat>() is not { } chat)
        {
            return;
        }
        var line = end.Winner == Rabbit ? EventWorldTexts.BotWon : EventWorldTexts.BotLost;
        chat.Send(new KeyArg(Runtime, line).ToString());
    }

    protected override void Update()
    {
        if (GetComponent<RabbitController>() is not { Enabled: true })
        {
            Steer(0, 0);
            return;
        }
        var dt = Runtime.Time.DeltaTime;
        var pos = Transform.Position;
        if (Cycle.IsPlaying && Threat(pos) is { } blast)
        {
            Flee(pos, blast);
            return;
        }
        if ((Cycle.IsPlaying || Aim != null) && ModeAim(pos, dt) is { } aim)
        {
            SteerTo(pos, aim);
            return;
        }
        _replan -= dt;
        if (_goal == null || _replan <= 0 || Flat(_goal.Value - pos).Length() < 0.6f)
        {
            _replan = 3f;
            _goal = PickGoal(pos);
            Plan(pos);
        }
        while (_corners.Count > 0 && Flat(_corners[0] - pos).Length() < 0.6f)
        {
            _corners.RemoveAt(0);
        }
        SteerTo(pos, _corners.Count > 0 ? _corners[0] : _goal ?? pos);
    }

    /// <summary>The nearest bomb this bot has noticed whose blast would reach it.</summary>
    private TimedBlast? Threat(Vector3 pos)
    {
        TimedBlast? nearest = null;
        var best = float.MaxValue;
        // A kept list: the bot looks every frame.
        _blasts.Clear();
        Runtime.Scenes.FindObjectsOfType(_blasts);
        foreach (var b in _blasts)
        {
            if (b.HasBlown || b.Delay - b.TimeLeft < ReactionSeconds || !Notices(b))
            {
                continue;
            }
            var d = Flat(b.Transform.Position - pos).Length();
            if (d < b.Radius + 0.8f && d < best)
            {
                best = d;
                nearest = b;
            }
        }
        _blasts.Clear();
        return nearest;
    }

    private readonly List<TimedBlast> _blasts = new();

    private bool Notices(TimedBlast blast)
    {
        if (!_noticed.TryGetValue(blast, out var seen))
        {
            _noticed.Keys.Where(b => b.IsDestroyed).ToList().ForEach(b => _noticed.Remove(b));
            seen = _noticed[blast] = Runtime.Random.Value < NoticeChance;
        }
        return seen;
    }

    private void Flee(Vector3 pos, TimedBlast blast)
    {
        var away = Flat(pos - blast.Transform.Position);
        if (away.LengthSquared() < 1e-4f)
        {
            away = Transform.Forward;
        }
        var target = pos + Vector3.Normalize(away) * (blast.Radius + 1.5f);
        // Against the fence, slide along it rather than into it.
        target = new Vector3(Math.Clamp(target.X, -FieldHalf, FieldHalf), 0, Math.Clamp(target.Z, -FieldHalf, FieldHalf));
        _goal = null;
        SteerTo(pos, target);
    }

    private Vector3 PickGoal(Vector3 pos)
    {
        var random = Runtime.Random;
        var grid = NavGrid.Of(Runtime);
        for (var i = 0; i < 12; i++)
        {
            var centre = Cycle.IsPlaying ? Vector3.Zero : _home;
            var r = Cycle.IsPlaying ? FieldHalf : WanderRadius;
            var p = centre + new Vector3(random.Range(-r, r), 0, random.Range(-r, r));
            p = new Vector3(Math.Clamp(p.X, -FieldHalf, FieldHalf), 0, Math.Clamp(p.Z, -FieldHalf, FieldHalf));
            if (grid == null || grid.IsWalkable(p))
            {
                return p;
            }
        }
        return pos;
    }

    private void Plan(Vector3 pos)
    {
        _corners.Clear();
        if (_goal is not { } goal)
        {
            return;
        }
        if (NavGrid.Of(Runtime) is not { } grid || !grid.FindPath(pos, goal, _corners) || _corners.Count == 0)
        {
            _corners.Clear();
            _goal = pos;
            return;
        }
        // A goal past the lava becomes the nearest place the grid reaches: go there, not on to the first one.
        _goal = _corners[^1];
    }

    private void SteerTo(Vector3 pos, Vector3 aim)
    {
        var to = Flat(aim - pos);
        if (to.LengthSquared() < 0.04f)
        {
            Steer(0, 0);
            return;
        }
        var f = Transform.Forward;
        var delta = MathF.IEEERemainder(MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z), MathF.Tau) * MathUtil.Rad2Deg;
        var forward = MathF.Abs(delta) < 50f ? 1f : 0.3f;
        // Only onto cells the grid allows: facing lava (or a fence), turn on the spot instead.
        if (NavGrid.Of(Runtime) is { } grid && !grid.IsWalkable(pos + Flat(f) * 0.9f) && grid.IsWalkable(pos))
        {
            forward = 0;
        }
        Steer(forward, Math.Clamp(delta / 25f, -1f, 1f));
    }

    private void Steer(float forward, float turn)
    {
        Runtime.Input.SetVirtualAxis(InputState.Vertical, forward);
        Runtime.Input.SetVirtualAxis(InputState.Horizontal, turn);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
