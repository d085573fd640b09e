using System.Numerics;
using Garenne.Engine.Navigation;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>A decorative rabbit that wanders between random points of the map on the navigation grid.</summary>
public sealed class WanderingRabbit : GameBehaviour
{
    public const float RetargetDistance = 5f;

    public Vector3 Destination { get; set; }
    public TextLabel3D? NameLabel { get; init; }
    public RabbitLook? Look { get; init; }

    private NavAgent? _agent;

    protected override void Awake() => _agent = GetComponent<NavAgent>();

    public void Spawn(string name, Color4 color, int skinId)
    {
        var start = MapRect.RandomPoint(Runtime.Random, MapRect.EggHeight);
        if (_agent != null) _agent.Warp(start);
        else Transform.Position = start;
        PickDestination();
        if (NameLabel != null)
        {
            NameLabel.Text = name;
            NameLabel.Color = color;
        }
        Look?.Apply(color, skinId);
    }

    public void PickDestination()
    {
        Destination = MapRect.RandomPoint(Runtime.Random, MapRect.EggHeight);
        _agent ??= GetComponent<NavAgent>();
        _agent?.SetDestination(Destination);
    }

    protected override void Update()
    {
        // A destination inside scenery ends its path at the nearest free spot, which may be farther than
        // the re-target distance: arriving there counts as arriving.
        if (Vector3.Distance(Transform.Position, Destination) < RetargetDistance || _agent is { HasPath: true, RemainingDistance: < 0.2f }) PickDestination();
    }
}
