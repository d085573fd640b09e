using Garenne.Engine.Core;
using Garenne.Engine.Input;

namespace Garenne.Game.Screens;

/// <summary>The screen's back key (Escape, the pad's B) and the pad's stick moving the focus.</summary>
internal sealed class ScreenInput : Component
{
    private const float StickThreshold = 0.5f;
    private int _stickWas;

    public required Screen Screen { get; init; }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (Screen.HasBackKey && input.GetButtonDown(InputState.Cancel)) Screen.GoBack();
        if (!Screen.Options.StickMovesFocus) return;
        var y = input.GamepadStick.Y;
        var stick = y > StickThreshold ? -1 : y < -StickThreshold ? 1 : 0;
        if (stick != 0 && stick != _stickWas) Runtime.Ui.Move(stick);
        _stickWas = stick;
    }
}
