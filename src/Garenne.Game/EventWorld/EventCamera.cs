using System.Numerics;
using Garenne.Game.EggHunt;

namespace Garenne.Game.EventWorld;

/// <summary>
/// Where the player looks in an event scene: behind its own rabbit; from above the arena while it is out;
/// on the winner during the winner's presentation, when the winner is somebody else.
/// </summary>
public sealed class EventCamera : GameBehaviour
{
    private EventRabbit? _mine;
    private bool _overview;

    public FollowCamera Trail { get; init; } = null!;
    /// <summary>The elimination camera's place and the point it looks at.</summary>
    public (Vector3 Position, Vector3 LookAt) Overview { get; init; }
    public MiniGameCycle? Cycle { get; set; }

    /// <summary>The elimination camera is on.</summary>
    public bool IsOverview => _overview;

    public void Follow(EventRabbit mine)
    {
        _mine = mine;
        Trail.Target = mine.Transform;
    }

    /// <summary>The elimination camera on or off.</summary>
    public void Eliminated(bool on) => _overview = on;

    protected override void LateUpdate()
    {
        var winner = Cycle?.Lives.LastWinner is { IsDestroyed: false, Look.IsWinnerShown: true } w && w != _mine ? w : null;
        if (winner != null)
        {
            Trail.Enabled = true;
            Trail.Target = winner.Transform;
            return;
        }
        if (_overview)
        {
            Trail.Enabled = false;
            Transform.Position = Vector3.Lerp(Transform.Position, Overview.Position, 0.08f);
            Transform.LookAt(Overview.LookAt);
            return;
        }
        Trail.Enabled = true;
        Trail.Target = _mine is { IsDestroyed: false } ? _mine.Transform : null;
    }
}
