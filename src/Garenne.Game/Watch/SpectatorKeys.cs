using Garenne.Engine.Core;
using Garenne.Engine.Input;

namespace Garenne.Game.Watch;

/// <summary>
/// A spectator's way to another rabbit: a press of the left or right arrow (or A/D, or a flick of the pad's
/// stick) steps through the match's rabbits. The hint under it shows while watching.
/// </summary>
public sealed class SpectatorKeys : GameBehaviour
{
    private const float Flick = 0.6f;
    private int _held;

    /// <summary>Watching now: the keys do nothing otherwise (they steer the player's own rabbit).</summary>
    public required Func<bool> IsWatching { get; init; }
    public required Action<int> Step { get; init; }
    public GameObject? Hint { get; init; }
    /// <summary>The player's own controls (the stick, the chat's input), hidden while watching.</summary>
    public IReadOnlyList<GameObject> Hidden { get; init; } = [];

    protected override void Update()
    {
        var watching = IsWatching();
        if (Hint != null && Hint.ActiveSelf != watching) Hint.SetActive(watching);
        if (watching)
        {
            foreach (var control in Hidden)
                if (control.ActiveSelf) control.SetActive(false);
        }
        var axis = Runtime.Input.GetAxis(InputState.Horizontal);
        // One step per press: the axis must come back to the middle before the next.
        var now = axis > Flick ? 1 : axis < -Flick ? -1 : 0;
        if (now != 0 && now != _held && watching) Step(now);
        _held = now;
    }
}
