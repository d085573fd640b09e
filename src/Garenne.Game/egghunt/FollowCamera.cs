using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Physics;

namespace Garenne.Game.EggHunt;

/// <summary>A third-person camera that trails the rabbit and turns with it, smoothly.</summary>
public sealed class FollowCamera : GameBehaviour
{
    public Transform? Target { get; init; }
    public float Distance { get; init; } = 6.5f;
    public float Height { get; init; } = 3.4f;
    public float LookHeight { get; init; } = 0.9f;
    public float FollowSharpness { get; init; } = 6f;
    public float TurnSharpness { get; init; } = 3.5f;

    private float _yaw;
    private bool _placed;

    protected override void LateUpdate()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        var f = Target.Forward;
        var wantYaw = MathF.Atan2(f.X, f.Z);
        var dt = Runtime.Time.DeltaTime;
        if (!_placed) _yaw = wantYaw;
        else
        {
            var delta = MathF.IEEERemainder(wantYaw - _yaw, MathF.Tau);
            _yaw += delta * MathUtil.Damp(TurnSharpness, dt);
        }
        var back = new Vector3(-MathF.Sin(_yaw), 0, -MathF.Cos(_yaw));
        var focus = Target.Position + new Vector3(0, LookHeight, 0);
        var want = focus + back * Distance + new Vector3(0, Height - LookHeight, 0);
        want = Unblocked(focus, want);
        Transform.Position = _placed ? Vector3.Lerp(Transform.Position, want, MathUtil.Damp(FollowSharpness, dt)) : want;
        _placed = true;
        Transform.LookAt(focus);
    }

    /// <summary>Layers the camera looks through (the rabbits themselves).</summary>
    public uint SeeThroughLayers { get; init; } = 1u << MapPhysics.RabbitLayer;

    // Scenery between the rabbit and the camera would hide the rabbit: come in front of it.
    private Vector3 Unblocked(Vector3 focus, Vector3 want)
    {
        var world = Runtime.TryService<PhysicsWorld>();
        var offset = want - focus;
        var length = offset.Length();
        if (world == null || length < 1e-3f) return want;
        var dir = offset / length;
        if (!world.Raycast(new Ray(focus, dir), length, out var hit, ~SeeThroughLayers, hitTriggers: false)) return want;
        return focus + dir * MathF.Max(1.2f, hit.Distance - 0.35f);
    }

    /// <summary>Jumps behind the target at once (after the rabbit is put back at its start).</summary>
    public void Snap() => _placed = false;
}
