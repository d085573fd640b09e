using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Game.EggHunt;

/// <summary>A third-person camera that trails the rabbit and turns with it, smoothly.</summary>
public sealed class FollowCamera : GameBehaviour
{
    public Transform? target;
    public float distance = 6.5f;
    public float height = 3.4f;
    public float lookHeight = 0.9f;
    public float followSharpness = 6f;
    public float turnSharpness = 3.5f;

    private float _yaw;
    private bool _placed;

    protected override void LateUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed) return;
        var f = target.Forward;
        var wantYaw = MathF.Atan2(f.X, f.Z);
        var dt = Runtime.Time.DeltaTime;
        if (!_placed) _yaw = wantYaw;
        else
        {
            var delta = MathF.IEEERemainder(wantYaw - _yaw, MathF.Tau);
            _yaw += delta * MathUtil.Damp(turnSharpness, dt);
        }
        var back = new Vector3(-MathF.Sin(_yaw), 0, -MathF.Cos(_yaw));
        var focus = target.Position + new Vector3(0, lookHeight, 0);
        var want = focus + back * distance + new Vector3(0, height - lookHeight, 0);
        Transform.Position = _placed ? Vector3.Lerp(Transform.Position, want, MathUtil.Damp(followSharpness, dt)) : want;
        _placed = true;
        Transform.LookAt(focus);
    }

    /// <summary>Jumps behind the target at once (after the rabbit is put back at its start).</summary>
    public void Snap() => _placed = false;
}
