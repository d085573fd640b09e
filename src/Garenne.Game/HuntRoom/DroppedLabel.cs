using Garenne.Engine.Core;
using Garenne.Engine.Ui;
using Garenne.Game.Moderation;
using Garenne.Game.Texts;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// "Lapin12 s'est déconnecté…" over another player's room rabbit while that player's connection is down and
/// its place waits for it; gone when it is back (or its place freed, the rabbit with it). Hidden with the
/// name while the player is muted here.
/// </summary>
public sealed class DroppedLabel : GameBehaviour
{
    private MuteList _muted = null!;
    private bool _shown;

    public required GameObject Label { get; init; }
    public required TextLabel3D Text { get; init; }
    public required NetworkedRabbit Identity { get; init; }

    protected override void Awake() => _muted = MuteList.For(Runtime);

    protected override void Update()
    {
        var dropped = Identity.Network is { IsMine: false, Owner: { IsInactive: true, HasLeft: false } } && !_muted.IsMuted(Identity.Nickname);
        if (dropped == _shown) return;
        _shown = dropped;
        if (dropped) Text.Text = new KeyArg(Runtime, RoomTexts.PlayerDropped, Identity.Nickname).ToString();
        Label.SetActive(dropped);
    }
}
