using System.Numerics;
using Garenne.Engine.Input;
using Garenne.Engine.Ui;

namespace Garenne.Game.EggHunt;

/// <summary>
/// An on-screen stick for the mouse or a finger: pressing inside its base and dragging feeds the
/// axes "Horizontal" and "Vertical", like the keyboard and a gamepad stick.
/// </summary>
public sealed class OnScreenStick : GameBehaviour
{
    public UiImage? Knob { get; init; }
    public float KnobTravel { get; init; } = 55f;

    private bool _dragging;
    private bool _wasDragging;

    protected override void Update()
    {
        var input = Runtime.Input;
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var r = rect.ScreenRect;
        var center = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        var radius = MathF.Max(1f, MathF.Min(r.W, r.H) / 2);
        var p = input.PointerPosition;
        if (input.PointerPressed && Vector2.Distance(p, center) <= radius) _dragging = true;
        if (!input.PointerHeld) _dragging = false;
        var axes = Vector2.Zero;
        if (_dragging)
        {
            axes = (p - center) / radius;
            if (axes.Length() > 1) axes = Vector2.Normalize(axes);
            input.SetVirtualAxis(InputState.Horizontal, axes.X);
            input.SetVirtualAxis(InputState.Vertical, -axes.Y);
        }
        else if (_wasDragging)
        {
            // Only on release: other feeders of the axes (the bot) keep theirs.
            input.ClearVirtualAxis(InputState.Horizontal);
            input.ClearVirtualAxis(InputState.Vertical);
        }
        _wasDragging = _dragging;
        if (Knob != null) Knob.Rect.Position = axes * KnobTravel;
    }

    protected override void OnDisable()
    {
        if (!_wasDragging) return;
        _dragging = _wasDragging = false;
        Runtime.Input.ClearVirtualAxis(InputState.Horizontal);
        Runtime.Input.ClearVirtualAxis(InputState.Vertical);
    }
}
