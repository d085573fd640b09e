using System.Numerics;

namespace Garenne.Game.EggHunt;

/// <summary>Floats a pickup's model gently up and down, so pickups catch the eye.</summary>
public sealed class PickupBob : GameBehaviour
{
    public float Amplitude { get; init; } = 0.08f;
    public float Rate { get; init; } = 1.6f;

    private float _phase;

    protected override void Start() => _phase = Runtime.Random.Range(0f, MathF.Tau);

    protected override void Update()
    {
        var y = MathF.Sin((float)Runtime.Time.Time * Rate * MathF.Tau / 2f + _phase) * Amplitude;
        Transform.LocalPosition = new Vector3(0, y, 0);
    }
}
