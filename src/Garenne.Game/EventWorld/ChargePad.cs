using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Game.EggHunt;

namespace Garenne.Game.EventWorld;

/// <summary>
/// A pad that captures this client's rabbit once it has stood on it long enough, stops its steering and
/// fires the scene's action (a throw). The pad lets the rabbit go when the action calls <see cref="Out"/>,
/// and at the latest <see cref="MaxHoldSeconds"/> after the capture, so an action that never does cannot
/// hold a rabbit for ever. It captures again only once the charge has drained after the rabbit left.
/// </summary>
public sealed class ChargePad : GameBehaviour
{
    public const float RingScale = 1.4f;

    private EventRabbit? _on;
    private float _held;
    private bool _coolingDown;

    /// <summary>Standing time to capture.</summary>
    public float CoolDown { get; init; } = 2f;
    public float MaxHoldSeconds { get; init; } = 2f;
    /// <summary>The ring scaled with the charge.</summary>
    public GameObject? Ring { get; init; }
    /// <summary>The scene's action on a captured rabbit.</summary>
    public Action<ChargePad, EventRabbit>? Captured { get; init; }

    public float Charge { get; private set; }

    public EventRabbit? Holding { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Holding == null && other is CharacterBody && other.GameObject.GetComponent<EventRabbit>() is { IsMine: true } rabbit)
        {
            _on = rabbit;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_on != null && other.GameObject == _on.GameObject)
        {
            _on = null;
        }
    }

    protected override void Update() => Step(Runtime.Time.DeltaTime);

    /// <summary>One frame of the pad: charging while this client's rabbit stands on it, draining once it left.</summary>
    public void Step(float dt)
    {
        if (Holding != null)
        {
            _held += dt;
            if (_held >= MaxHoldSeconds || Holding.IsDestroyed)
            {
                Out();
            }
        }
        if (_on is { IsDestroyed: true })
        {
            _on = null;
        }
        // The charge stays as it is while a rabbit is held.
        if (Holding == null && _on != null && !_coolingDown)
        {
            Charge += dt;
            if (Charge > CoolDown)
            {
                Enter(_on);
            }
        }
        else if (Holding == null && _on == null && Charge > 0)
        {
            Charge -= dt;
            if (Charge < 0)
            {
                Charge = 0;
                _coolingDown = false;
            }
        }
        else if (Holding == null && _on == null)
        {
            _coolingDown = false;
        }
        if (Ring != null)
        {
            Ring.Transform.LocalScale = new Vector3(Math.Min(Charge, CoolDown) * RingScale / CoolDown);
        }
    }

    private void Enter(EventRabbit rabbit)
    {
        Holding = rabbit;
        _held = 0;
        if (rabbit.GetComponent<RabbitController>() is { } steering)
        {
            steering.Enabled = false;
        }
        Captured?.Invoke(this, rabbit);
    }

    /// <summary>Lets the captured rabbit go; it is not captured again before it has left and the charge drained.</summary>
    public void Out()
    {
        if (Holding is not { } rabbit)
        {
            return;
        }
        Holding = null;
        _coolingDown = true;
        if (!rabbit.IsDestroyed && !rabbit.IsEliminated && rabbit.GetComponent<RabbitController>() is { } steering)
        {
            steering.Enabled = true;
        }
    }
}
