using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Rooms;

namespace Garenne.Game.HuntRoom;

/// <summary>One badge of the waiting queue: its backdrop, the colour disc and the nickname.</summary>
public sealed record QueueBadge(GameObject Slot, UiImage Backdrop, UiImage Disc, UiText Name);

/// <summary>
/// The lobby's badges, one per player in the room in the room's order, in each rabbit's colour with its
/// nickname; redrawn a second after the number of players changes, once every listed colour has come.
/// </summary>
public sealed class WaitingQueue : GameBehaviour
{
    private RoomSession _session = null!;
    private double? _dueAt;

    public IReadOnlyList<QueueBadge> Badges { get; init; } = [];
    public HuntRoomController Controller { get; init; } = null!;

    /// <summary>Players in the room at the last full redraw.</summary>
    public int DrawnCount { get; private set; }

    protected override void Awake()
    {
        _session = Runtime.Service<RoomSession>();
        foreach (var b in Badges) b.Slot.SetActive(false);
    }

    protected override void Update()
    {
        var count = _session.Players.Count;
        if (!Controller.Joined || count == DrawnCount)
        {
            _dueAt = null;
            return;
        }
        // A second after the count changed; tried again each frame until every colour has come.
        _dueAt ??= Runtime.Time.Time + 1;
        if (Runtime.Time.Time >= _dueAt) Redraw();
    }

    private void Redraw()
    {
        foreach (var b in Badges) b.Slot.SetActive(false);
        var players = _session.Players;
        for (var i = 0; i < players.Count; i++)
        {
            if (!_session.TryGetColor(players[i], out var r, out var g, out var bl)) return;
            if (i >= Badges.Count) continue;
            Paint(Badges[i], new Color4(r, g, bl), players[i].NickName);
        }
        DrawnCount = players.Count;
        _dueAt = null;
    }

    /// <summary>A dark rabbit gets a white backdrop and a name in its colour; others a darker backdrop and a white name.</summary>
    public static void Paint(QueueBadge badge, Color4 fur, string nickname)
    {
        badge.Disc.Color = fur.WithAlpha(1f);
        if (fur.R < 0.4f && fur.G < 0.4f && fur.B < 0.4f)
        {
            badge.Backdrop.Color = Color4.White;
            badge.Name.Color = fur.WithAlpha(1f);
        }
        else
        {
            badge.Backdrop.Color = new Color4(MathF.Max(0, fur.R - 0.4f), MathF.Max(0, fur.G - 0.4f), MathF.Max(0, fur.B - 0.4f));
            badge.Name.Color = Color4.White;
        }
        badge.Name.Text = nickname;
        badge.Slot.SetActive(true);
    }
}
