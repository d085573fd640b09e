using System.Numerics;

namespace Garenne.Game.EggHunt;

/// <summary>Turns an egg about its own vertical axis.</summary>
public sealed class PickupSpin : GameBehaviour
{
    public float Speed { get; init; } = 50f;

    protected override void Update() => Transform.Rotate(new Vector3(0, Speed * Runtime.Time.DeltaTime, 0));
}
