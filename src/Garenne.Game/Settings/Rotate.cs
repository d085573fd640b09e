using System.Numerics;

namespace Garenne.Game.Settings;

/// <summary>Spins its object: by frame time, or (online) from the shared match clock so every client shows the same angle.</summary>
public sealed class Rotate : GameBehaviour
{
    public Vector3 Axis { get; init; } = new(0, 1, 0);
    public Vector3 Angle { get; private set; }
    public float Speed { get; init; } = 100f;
    public bool UseLocalAngles { get; init; }
    public bool FollowMatchClock { get; init; }
    public IMatchClock? MatchClock { get; init; }

    protected override void Start() => Angle = UseLocalAngles ? Transform.LocalEulerAngles : Transform.EulerAngles;

    protected override void Update()
    {
        if (FollowMatchClock)
        {
            if (MatchClock == null) return;
            Angle = Axis * (float)MatchClock.ElapsedMatchTime * Speed;
        }
        else Angle += Axis * Runtime.Time.DeltaTime * Speed;
        if (UseLocalAngles) Transform.LocalEulerAngles = Angle;
        else Transform.EulerAngles = Angle;
    }
}
