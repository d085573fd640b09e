using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Game.Settings;

/// <summary>Turns its object in its own space, a few degrees a second about each chosen axis (a decoration, not a clock).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; init; } = 5f;
    public bool AboutX { get; init; } = true;
    public bool AboutY { get; init; } = true;
    public bool AboutZ { get; init; } = true;

    protected override void Update()
    {
        var step = DegreesPerSecond * Runtime.Time.DeltaTime * MathUtil.Deg2Rad;
        var t = Transform;
        if (AboutX) t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, step);
        if (AboutY) t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, step);
        if (AboutZ) t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, step);
    }
}
