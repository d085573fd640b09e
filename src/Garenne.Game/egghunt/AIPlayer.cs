using System.Numerics;
using Garenne.Engine.Navigation;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>A decorative rabbit that wanders between random points of the map on the navigation grid.</summary>
public sealed class AIPlayer : GameBehaviour
{
    public const float RetargetDistance = 5f;

    public Vector3 goTo;
    public TextLabel3D? txt;
    public RabbitLook? skin;

    private NavAgent? _agent;

    protected override void Awake() => _agent = GetComponent<NavAgent>();

    public void Spawn(string name, Color4 color, int skinId)
    {
        var start = MapRect.RandomPoint(Runtime.Random, MapRect.EggHeight);
        if (_agent != null) _agent.Warp(start);
        else Transform.Position = start;
        Regen();
        if (txt != null)
        {
            txt.Text = name;
            txt.Color = color;
        }
        skin?.Apply(color, skinId);
    }

    public void Regen()
    {
        goTo = MapRect.RandomPoint(Runtime.Random, MapRect.EggHeight);
        _agent ??= GetComponent<NavAgent>();
        _agent?.SetDestination(goTo);
    }

    protected override void Update()
    {
        // A destination inside scenery ends its path at the nearest free spot, which may be farther than
        // the re-target distance: arriving there counts as arriving.
        if (Vector3.Distance(Transform.Position, goTo) < RetargetDistance || _agent is { HasPath: true, RemainingDistance: < 0.2f }) Regen();
    }
}
