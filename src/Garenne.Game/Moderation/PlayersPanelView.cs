using Garenne.Engine.Ui;
using Garenne.Game.Rooms;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Net;

namespace Garenne.Game.Moderation;

/// <summary>Fills the players panel's rows from the room while it is open, and carries out their buttons.</summary>
public sealed class PlayersPanelView : GameBehaviour
{
    private readonly List<Player> _shown = new();
    private readonly List<(string Name, bool Muted, bool CanRemove)?> _drawn = new();
    private RoomSession _session = null!;
    private MuteList _muted = null!;

    public required ScreenModal Modal { get; init; }
    public IReadOnlyList<PlayerRow> Rows { get; set; } = [];
    public UiText? Nobody { get; set; }
    public UiButton? OpenButton { get; set; }

    /// <summary>The players the rows show now, in the room's join order.</summary>
    public IReadOnlyList<Player> Shown => _shown;

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        _muted = MuteList.For(Runtime);
    }

    protected override void Update()
    {
        // Offline, or alone on the device, there is nobody to mute or remove.
        OpenButton?.GameObject.SetActive(_session.InRoom && !_session.IsOffline);
        if (Modal.IsOpen) Refresh();
    }

    /// <summary>Shows the room as it is now; also called by the panel's buttons and tests.</summary>
    public void Refresh()
    {
        _shown.Clear();
        if (_session.InRoom) _shown.AddRange(_session.Players.Take(Rows.Count));
        while (_drawn.Count < Rows.Count) _drawn.Add(null);
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (i >= _shown.Count)
            {
                if (row.Slot.ActiveSelf) row.Slot.SetActive(false);
                _drawn[i] = null;
                continue;
            }
            var p = _shown[i];
            var state = (Label(p), _muted.IsMuted(p.NickName), _session.IsMaster && !p.IsLocal);
            if (!row.Slot.ActiveSelf) row.Slot.SetActive(true);
            if (_drawn[i] == state) continue;
            _drawn[i] = state;
            row.Name.Text = state.Item1;
            row.Mute.GameObject.SetActive(!p.IsLocal);
            row.Mute.Label?.Show(state.Item2 ? ModerationTexts.Unmute : ModerationTexts.Mute);
            row.Remove.GameObject.SetActive(state.Item3);
        }
        Nobody?.GameObject.SetActive(_shown.Count <= 1);
    }

    private string Label(Player p)
    {
        var name = _session.IsBot(p) ? new KeyArg(Runtime, HuntRoomTexts.BotName, p.NickName).ToString() : p.NickName;
        var master = _session.Master == p;
        if (p.IsLocal) return new KeyArg(Runtime, master ? ModerationTexts.YouMaster : ModerationTexts.You, name).ToString();
        if (master) return new KeyArg(Runtime, ModerationTexts.Master, name).ToString();
        return name;
    }

    public void ToggleMute(int row)
    {
        if (row >= _shown.Count || _shown[row].IsLocal) return;
        _muted.Toggle(_shown[row].NickName);
        Refresh();
    }

    /// <summary>The master's "Retirer": the server carries it out and the player leaves the list as it leaves the room.</summary>
    public void Remove(int row)
    {
        if (row >= _shown.Count || !_session.IsMaster) return;
        _session.RemovePlayer(_shown[row]);
    }
}
