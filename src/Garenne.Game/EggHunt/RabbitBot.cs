using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Engine.Navigation;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Plays the local rabbit as a player would: picks the nearest pickup, plans a way round the walls
/// and steers there through the axes "Horizontal" and "Vertical". In the solo scene it logs the end
/// text when the hunt ends.
/// </summary>
public sealed class RabbitBot : GameBehaviour
{
    public float ReplanSeconds { get; init; } = 0.3f;
    public float StuckSeconds { get; init; } = 1.5f;

    private readonly List<Vector3> _corners = new();
    private readonly Dictionary<GameObject, double> _skipUntil = new();
    private readonly Dictionary<GameObject, int> _failures = new();
    private GameObject? _target;
    private float _replan;
    private float _stuckClock;
    private Vector3 _stuckFrom;
    private float _reverse;
    private string _lastEnd = "";

    /// <summary>The solo hunt whose end text the bot logs; none in a room.</summary>
    public SoloHunt? Hunt { get; init; }
    /// <summary>The field's pickups; without one, the bot looks for pickups in the scene.</summary>
    public PickupSpawner? Spawner { get; init; }
    /// <summary>The rules, read for the golden egg's power.</summary>
    public EggHuntManager? Manager { get; init; }

    /// <summary>The pickup the bot is heading for.</summary>
    public GameObject? Target => _target;

    protected override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        LogEnd();
        var rabbit = GetComponent<RabbitController>();
        if (rabbit is not { Enabled: true })
        {
            Steer(0, 0);
            return;
        }
        _replan -= dt;
        if (_replan <= 0 || _target is null or { IsDestroyed: true })
        {
            _replan = ReplanSeconds;
            ChooseTarget();
        }
        if (_target == null)
        {
            Steer(0, 0);
            return;
        }
        if (_reverse > 0)
        {
            _reverse -= dt;
            Steer(-1, 0.6f);
            return;
        }
        if (WatchStuck(dt)) return;
        var pos = Transform.Position;
        var aim = _target.Transform.Position;
        foreach (var c in _corners)
            if (Flat(c - pos).Length() > 0.6f) { aim = c; break; }
        var to = Flat(aim - pos);
        if (to.LengthSquared() < 1e-6f) return;
        var f = Transform.Forward;
        var delta = MathF.IEEERemainder(MathF.Atan2(to.X, to.Z) - MathF.Atan2(f.X, f.Z), MathF.Tau) * MathUtil.Rad2Deg;
        var turn = Math.Clamp(delta / 25f, -1f, 1f);
        var forward = MathF.Abs(delta) < 50f ? 1f : 0.3f;
        Steer(forward, turn);
    }

    /// <summary>True when the bot found itself wedged and dropped its target.</summary>
    private bool WatchStuck(float dt)
    {
        _stuckClock += dt;
        if (_stuckClock < StuckSeconds) return false;
        var moved = Flat(Transform.Position - _stuckFrom).Length();
        _stuckClock = 0;
        _stuckFrom = Transform.Position;
        if (moved > 1f) return false;
        // Wedged against something the plan missed: back off and try another pickup for a while,
        // longer each time, so two pickups that both fail cannot keep swapping.
        if (_target != null) Skip(_target);
        _reverse = 0.5f;
        _target = null;
        _replan = 0;
        return true;
    }

    /// <summary>A plan that ends this far from the pickup cannot take it (it lies inside scenery or behind walls).</summary>
    public const float ReachSlack = 0.9f;

    // The nearest pickup whose plan reaches it; pickups out of reach wait while the others are taken.
    private void ChooseTarget()
    {
        var pos = Transform.Position;
        var now = Runtime.Time.Time;
        // Nearest first, equals in field order (as a stable sort keeps them), in a kept list: the bot replans often.
        _candidates.Clear();
        AddCandidates(pos, now);
        _candidates.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Order.CompareTo(b.Order));
        foreach (var (_, _, go) in _candidates)
        {
            _target = go;
            Plan();
            if (_corners.Count > 0 && Flat(_corners[^1] - go.Transform.Position).Length() <= ReachSlack)
            {
                _candidates.Clear();
                return;
            }
            Skip(go);
        }
        _candidates.Clear();
        _target = null;
        _corners.Clear();
    }

    private readonly List<(float Distance, int Order, GameObject Go)> _candidates = new();

    private void Skip(GameObject go)
    {
        var n = _failures[go] = _failures.GetValueOrDefault(go) + 1;
        _skipUntil[go] = Runtime.Time.Time + 6 * (1 << Math.Min(n - 1, 5));
    }

    // Filled in place rather than yielded: the bot replans often, and an iterator is an object each time.
    private void AddCandidates(Vector3 pos, double now)
    {
        if (Spawner is { IsDestroyed: false } sp)
        {
            // The spawner's slots are the field: no need to walk the scene.
            AddCandidates(sp.Eggs, pos, now);
            AddCandidates(sp.GoldenEggs, pos, now);
            AddCandidates(sp.Breads, pos, now);
            AddCandidates(sp.SkinEggs, pos, now);
            return;
        }
        var scenes = Runtime.Scenes;
        foreach (var e in scenes.FindObjectsOfType<EggPickup>()) AddCandidate(e.GameObject, pos, now);
        foreach (var e in scenes.FindObjectsOfType<GoldenEggPickup>()) AddCandidate(e.GameObject, pos, now);
        foreach (var e in scenes.FindObjectsOfType<BreadPickup>()) AddCandidate(e.GameObject, pos, now);
    }

    private void AddCandidates(GameObject?[] slots, Vector3 pos, double now)
    {
        foreach (var go in slots) if (go is { IsDestroyed: false }) AddCandidate(go, pos, now);
    }

    private void AddCandidate(GameObject go, Vector3 pos, double now)
    {
        if (!(_skipUntil.TryGetValue(go, out var until) && until > now))
            _candidates.Add((Flat(go.Transform.Position - pos).LengthSquared(), _candidates.Count, go));
    }

    private void Plan()
    {
        _corners.Clear();
        if (_target == null) return;
        var grid = NavGrid.Of(Runtime);
        // Under the golden egg's power the walls let it through: it goes straight, as a player would.
        if (Manager?.Rules is { PowerActive: true } || grid == null || !grid.FindPath(Transform.Position, _target.Transform.Position, _corners))
            _corners.Add(_target.Transform.Position);
    }

    private void Steer(float forward, float turn)
    {
        Runtime.Input.SetVirtualAxis(InputState.Vertical, forward);
        Runtime.Input.SetVirtualAxis(InputState.Horizontal, turn);
    }

    private void LogEnd()
    {
        var solo = Hunt;
        if (solo?.EndPanel == null || solo.EndText == null) return;
        if (!solo.EndPanel.ActiveSelf)
        {
            _lastEnd = "";
            return;
        }
        if (solo.EndText.Text == _lastEnd) return;
        _lastEnd = solo.EndText.Text;
        Runtime.Log.Info(_lastEnd);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
