using Garenne.Game.Navigation;
using Garenne.Game.Rooms;
using Garenne.Game.Screens;
using Garenne.Game.Texts;

namespace Garenne.Game.Moderation;

/// <summary>The room's master removed this player: say so over every screen and leave the room scene by its back.</summary>
public sealed class RemovedFromRoomExit : GameBehaviour
{
    private RoomSession _session = null!;
    private bool _done;

    public required Screen Screen { get; init; }

    protected override void Awake() => _session = Runtime.Service<RoomSession>();

    protected override void Update()
    {
        if (_done || !_session.WasRemoved) return;
        _done = true;
        NoticeBanner.Show(Runtime, ModerationTexts.Removed, NoticeBanner.DefaultSeconds);
        foreach (var open in Screen.OpenModals.ToList()) open.Close();
        Screen.Leave();
    }
}
