using Garenne.Engine.Core;
using Garenne.Game.HuntRoom;

namespace Garenne.Game.Moderation;

/// <summary>Hides a room rabbit's name label on this client while its player is muted here.</summary>
public sealed class MutedLabel : Component
{
    private MuteList _muted = null!;

    public required GameObject Label { get; init; }
    public required NetworkedRabbit Identity { get; init; }

    protected override void Awake() => _muted = MuteList.For(Runtime);

    protected override void Update()
    {
        // The label's own Enabled belongs to the rabbit (its own name, the winner's banner): the object is ours.
        var shown = !_muted.IsMuted(Identity.Nickname);
        if (Label.ActiveSelf != shown) Label.SetActive(shown);
    }
}
