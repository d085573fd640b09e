using Garenne.Engine.Core;
using Garenne.Engine.Input;

namespace Garenne.Game.Screens;

/// <summary>The screen's back key (Escape, the pad's B) and the pad's stick moving the focus.</summary>
internal sealed class ScreenInput : Component
{
    private const float StickThreshold = 0.5f;
    private (int X, int Y) _stickWas;

    public required Screen Screen { get; init; }

    protected override void Start() => Screen.FocusAtStart();

    protected override void Update()
    {
        var input = Runtime.Input;
        // A modal whose controls showed after it opened (a gift box put in as it opens) still gets one focused.
        if (Screen.OpenModals.Count > 0 && Runtime.Ui.Focus == null && !Screen.Busy.IsShown) Runtime.Ui.FocusFirst();
        if (Screen.HasBackKey && input.GetButtonDown(InputState.Cancel)) Screen.GoBack();
        // Start toggles the pause panel when nothing else is over the screen.
        if (input.GetButtonDown(InputState.Pause) && Screen.Pause is { } pause && !Screen.Busy.IsShown)
        {
            if (pause.IsOpen && Screen.OpenModals[^1] == pause) pause.Close();
            else if (Screen.OpenModals.Count == 0) pause.Open();
        }
        if (!Screen.Options.StickMovesFocus) return;
        // One step each time the stick leaves the middle, the main axis only.
        var s = input.GamepadStick;
        var stick = MathF.Abs(s.Y) >= MathF.Abs(s.X)
            ? (0, s.Y > StickThreshold ? -1 : s.Y < -StickThreshold ? 1 : 0)
            : (s.X > StickThreshold ? 1 : s.X < -StickThreshold ? -1 : 0, 0);
        if (stick != (0, 0) && stick != _stickWas) Runtime.Ui.Navigate(stick.Item1, stick.Item2);
        _stickWas = stick;
    }
}
