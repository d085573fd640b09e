using System.Numerics;

namespace Garenne.Game.EggHunt;

/// <summary>Turns an egg about its own vertical axis.</summary>
public sealed class RotateOeuf : GameBehaviour
{
    public float speed = 50f;

    protected override void Update() => Transform.Rotate(new Vector3(0, speed * Runtime.Time.DeltaTime, 0));
}
