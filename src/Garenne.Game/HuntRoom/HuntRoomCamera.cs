using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Game.Content;
using Garenne.Game.EggHunt;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// The egg-hunt world's one camera: it trails a rabbit (the player's own, a watched one, the winner)
/// through its <see cref="FollowCamera"/>, and with none it flies slowly round the map, high up.
/// </summary>
public sealed class HuntRoomCamera : GameBehaviour
{
    public FollowCamera Trail { get; init; } = null!;
    public float FlightRadius { get; init; } = 16f;
    public float FlightHeight { get; init; } = 13f;
    /// <summary>Radians a second round the map.</summary>
    public float FlightSpeed { get; init; } = 0.06f;

    private float _angle;

    /// <summary>The rabbit followed now, if any.</summary>
    public Transform? Target => Trail.Target is { GameObject.IsDestroyed: false } t ? t : null;

    public bool IsWaiting => Target == null;

    public void Follow(Transform rabbit)
    {
        if (Trail.Target == rabbit) return;
        Trail.Target = rabbit;
        Trail.Snap();
    }

    /// <summary>Back to the waiting flight over the map.</summary>
    public void Wait() => Trail.Target = null;

    protected override void LateUpdate()
    {
        if (Target != null) return;
        _angle += FlightSpeed * Runtime.Time.DeltaTime;
        var centre = MapArea.Center;
        Transform.Position = centre + new Vector3(MathF.Sin(_angle) * FlightRadius, FlightHeight, MathF.Cos(_angle) * FlightRadius);
        Transform.LookAt(centre);
    }
}
