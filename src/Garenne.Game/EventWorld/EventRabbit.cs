using Garenne.Engine.Core;
using Garenne.Engine.Physics;
using Garenne.Game.EggHunt;
using Garenne.Game.HuntRoom;
using Garenne.Game.Rooms;

namespace Garenne.Game.EventWorld;

/// <summary>
/// A rabbit of an event scene: its room identity and look, and what every copy shows of its
/// elimination (the body gone, no name, no collisions; on the owner's copy, no steering).
/// </summary>
public sealed class EventRabbit : GameBehaviour
{
    // What this client last said of its own rabbit, until the broadcast comes back.
    private bool? _sent;

    public NetworkedRabbit Identity { get; init; } = null!;
    public RoomRabbit Look { get; init; } = null!;
    /// <summary>The rabbit's visible body, hidden while eliminated.</summary>
    public GameObject? Model { get; init; }
    public Engine.Ui.TextLabel3D? NameLabel { get; init; }

    public NetworkObject? Network => Identity.Network;

    public int ViewId => Network?.ViewId ?? 0;

    public bool IsMine => Network?.IsMine == true;

    public bool IsEliminated => Identity.IsEliminated;

    /// <summary>Out as this client last decided: the owner's elimination counts from the moment it is sent, before it comes back.</summary>
    public bool IsOutHere => _sent ?? IsEliminated;

    public string Nickname => Identity.Nickname;

    protected override void Awake() => Identity.Changed += Show;

    protected override void OnDestroy() => Identity.Changed -= Show;

    /// <summary>On the owner: tells everybody this rabbit is out (or back in); once, until the state comes back.</summary>
    public bool Eliminate(bool eliminated)
    {
        if ((_sent ?? IsEliminated) == eliminated || !Identity.Eliminate(eliminated))
        {
            return false;
        }
        _sent = eliminated;
        return true;
    }

    /// <summary>The winner's presentation (banner, turning on the spot), or its end.</summary>
    public void PresentWinner(bool on)
    {
        Look.ShowWinner(on);
        if (on)
        {
            return;
        }
        Transform.Rotation = System.Numerics.Quaternion.Identity;
        Show();
    }

    private void Show()
    {
        if (_sent == Identity.IsEliminated)
        {
            _sent = null;
        }
        var gone = Identity.IsEliminated;
        if (Model != null && Model.ActiveSelf == gone)
        {
            Model.SetActive(!gone);
        }
        if (NameLabel != null)
        {
            NameLabel.Enabled = !gone && !IsMine;
        }
        if (GetComponent<CharacterBody>() is { } body)
        {
            body.Enabled = !gone;
        }
        if (IsMine && GetComponent<RabbitController>() is { } steering && !Look.IsWinnerShown)
        {
            steering.Enabled = !gone;
        }
    }
}

