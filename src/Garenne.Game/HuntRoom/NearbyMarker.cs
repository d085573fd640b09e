using System.Numerics;
using Garenne.Engine.Core;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// The marker over another player's rabbit: never on one's own, and on the others only while they are
/// within <see cref="Range"/> of the local rabbit. Until the local rabbit exists it keeps its last state.
/// </summary>
public sealed class NearbyMarker : GameBehaviour
{
    public const float Range = 10f;

    public GameObject Marker { get; init; } = null!;

    /// <summary>True on the copy this client owns.</summary>
    public Func<bool> IsOwnedHere { get; init; } = () => false;

    /// <summary>The local player's rabbit, once it exists.</summary>
    public Func<Transform?> LocalRabbit { get; init; } = () => null;

    protected override void Update()
    {
        if (IsOwnedHere())
        {
            if (Marker.ActiveSelf) Marker.SetActive(false);
            return;
        }
        if (LocalRabbit() is not { } me) return;
        var near = Vector3.Distance(me.Position, Transform.Position) < Range;
        if (Marker.ActiveSelf != near) Marker.SetActive(near);
    }
}
