using Garenne.Engine.Core;
using Garenne.Engine.Input;
using Garenne.Game.Rooms;
using Garenne.Game.Screens;

namespace Garenne.Game.Moderation;

/// <summary>J or the pad's Y opens the players panel and closes it again; while it is open the pad's stick moves the focus.</summary>
public sealed class PlayersPanelKey : Component
{
    private const float StickThreshold = 0.5f;
    private int _stickWas;
    private RoomSession _session = null!;

    public required ScreenModal Modal { get; init; }
    public required Screen Screen { get; init; }

    protected override void Awake() => _session = Runtime.Service<RoomSession>();

    protected override void Update()
    {
        var input = Runtime.Input;
        // A J typed into the chat is a letter, not the panel.
        var typing = Runtime.Ui.Focus is Engine.Ui.UiTextInput;
        if ((input.GetKeyDown(Key.J) && !typing) || input.GetButtonDown(InputState.North))
        {
            if (Modal.IsOpen) Modal.Close();
            else if (Screen.OpenModals.Count == 0 && _session.InRoom && !_session.IsOffline) Modal.Open();
        }
        if (!Modal.IsOpen || Screen.OpenModals[^1] != Modal) return;
        // The room screens leave the stick to the rabbit; over the panel it walks the rows.
        var y = input.GamepadStick.Y;
        var stick = y > StickThreshold ? -1 : y < -StickThreshold ? 1 : 0;
        if (stick != 0 && stick != _stickWas) Runtime.Ui.Navigate(0, stick);
        _stickWas = stick;
    }
}
