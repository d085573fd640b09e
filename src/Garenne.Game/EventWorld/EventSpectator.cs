using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Texts;

namespace Garenne.Game.EventWorld;

/// <summary>
/// A spectator of an event room: the camera follows one of the room's rabbits, the first at the start,
/// another on <see cref="Step"/>, the next one round when the watched one leaves.
/// </summary>
public sealed class EventSpectator : GameBehaviour
{
    public required EventRoomController Room { get; init; }
    public required EventCamera Camera { get; init; }
    public UiText? Line { get; init; }

    public EventRabbit? Watched { get; private set; }

    private List<EventRabbit> Rabbits() => Runtime.Scenes.FindObjectsOfType<EventRabbit>()
        .Where(r => !r.IsDestroyed && r.GameObject.Tag == ObjectNames.PlayerTag).OrderBy(r => r.ViewId).ToList();

    protected override void Update()
    {
        if (!Room.IsWatching || Room.IsLeaving) return;
        if (Watched is null or { IsDestroyed: true }) Step(0);
    }

    /// <summary>The next rabbit (+1) or the one before (-1) in view order; 0 keeps the place in the order.</summary>
    public void Step(int direction)
    {
        if (!Room.IsWatching) return;
        var rabbits = Rabbits();
        if (rabbits.Count == 0)
        {
            Watched = null;
            return;
        }
        var at = Watched == null ? -1 : rabbits.IndexOf(Watched);
        var next = at < 0 ? 0 : ((at + direction) % rabbits.Count + rabbits.Count) % rabbits.Count;
        Watched = rabbits[next];
        Camera.Follow(Watched);
        Line?.Show(WatchTexts.Spectating, Watched.Nickname);
    }
}
