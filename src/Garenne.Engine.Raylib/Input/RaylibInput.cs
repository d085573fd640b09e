using System.Numerics;
using Garenne.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Garenne.Engine.Raylib.Input;

/// <summary>Copies the keyboard, mouse and gamepad 0 into the runtime's input before each frame.</summary>
internal sealed class RaylibInput
{
    private const float StickDeadZone = 0.2f;

    // Raylib key codes are physical positions, as the engine's keys are.
    private static readonly (Key Key, KeyboardKey A, KeyboardKey B)[] Map =
    [
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null), (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null), (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.W, KeyboardKey.W, KeyboardKey.Null), (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null), (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Q, KeyboardKey.Q, KeyboardKey.Null), (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null), (Key.F, KeyboardKey.F, KeyboardKey.Null),
        (Key.Z, KeyboardKey.Z, KeyboardKey.Null), (Key.J, KeyboardKey.J, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null), (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null), (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null), (Key.Delete, KeyboardKey.Delete, KeyboardKey.Null),
        (Key.Home, KeyboardKey.Home, KeyboardKey.Null), (Key.End, KeyboardKey.End, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null), (Key.F2, KeyboardKey.F2, KeyboardKey.Null),
        (Key.F3, KeyboardKey.F3, KeyboardKey.Null), (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.Control, KeyboardKey.LeftControl, KeyboardKey.RightControl),
    ];

    private readonly bool[] _tapped = new bool[512];
    private Vector2 _lastMouse;

    /// <summary>True since the last key or gamepad navigation, false again once the mouse moves or clicks.</summary>
    public bool Navigating { get; private set; }

    /// <summary>Pressed since the last frame, even when already released again.</summary>
    public bool WasPressed(KeyboardKey key) => (uint)key < (uint)_tapped.Length && _tapped[(int)key];

    public void Read(InputState input, int width, int height)
    {
        input.ScreenSize = new Vector2(width, height);
        // A key pressed and released between two frames is only in the press queue; it counts as
        // held for this one frame so the game still sees it go down.
        Array.Clear(_tapped);
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
            if ((uint)k < (uint)_tapped.Length) _tapped[k] = true;
        foreach (var (key, a, b) in Map)
            input.SetKey(key, IsKeyDown(a) || WasPressed(a) || (b != KeyboardKey.Null && (IsKeyDown(b) || WasPressed(b))));

        var mouse = GetMousePosition();
        input.PointerPosition = mouse;
        var down = IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(down);
        input.ScrollDelta = GetMouseWheelMove();
        if (down || Vector2.DistanceSquared(mouse, _lastMouse) > 4f) Navigating = false;
        _lastMouse = mouse;

        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c <= 0xFFFF) input.TypeCharacter((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.TypeCharacter(ch);
        }

        ReadGamepad(input);
        if (WasPressed(KeyboardKey.Tab) || WasPressed(KeyboardKey.Up) || WasPressed(KeyboardKey.Down)) Navigating = true;
    }

    private void ReadGamepad(InputState input)
    {
        if (!IsGamepadAvailable(0))
        {
            input.GamepadStick = Vector2.Zero;
            input.SetGamepadButtons(false, false);
            input.SetGamepadMenuButtons(false, false);
            input.SetGamepadNorthButton(false);
            return;
        }
        var stick = new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        var len = stick.Length();
        // Rescale past the dead zone so a small push still starts from zero.
        input.GamepadStick = len < StickDeadZone ? Vector2.Zero : stick / len * MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        input.SetGamepadButtons(IsGamepadButtonDown(0, GamepadButton.RightFaceDown), IsGamepadButtonDown(0, GamepadButton.RightFaceRight));
        input.SetGamepadMenuButtons(IsGamepadButtonDown(0, GamepadButton.MiddleRight), IsGamepadButtonDown(0, GamepadButton.MiddleLeft));
        input.SetGamepadNorthButton(IsGamepadButtonDown(0, GamepadButton.RightFaceUp));
        // The D-pad moves the UI focus like the arrow keys.
        if (IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) input.SetKey(Key.Up, true);
        if (IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) input.SetKey(Key.Down, true);
        if (IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) input.SetKey(Key.Left, true);
        if (IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) input.SetKey(Key.Right, true);
        if (IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp) || IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)
            || IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) Navigating = true;
    }
}
