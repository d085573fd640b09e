using System.Numerics;

namespace Garenne.Engine.Input;

/// <summary>
/// What the player is pressing, set by the host (or a test, or a bot) before each frame. The virtual
/// axes "Horizontal" and "Vertical" combine the arrows / WASD, the gamepad stick and any virtual stick.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string Cancel = "Cancel";
    public const string Submit = "Submit";
    /// <summary>The pad's Start: the pause (the settings).</summary>
    public const string Pause = "Pause";
    /// <summary>The pad's north button (Y, triangle): an action of the screen's own.</summary>
    public const string North = "North";

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _heldLast = new();
    private readonly HashSet<Key> _raw = new();
    private readonly Dictionary<string, float> _virtualAxes = new();
    private readonly List<char> _typedRaw = new();
    private readonly List<char> _typed = new();
    private bool _pointerRaw, _pointerHeld, _pointerLast;
    private bool _padSouthRaw, _padSouth, _padSouthLast, _padEastRaw, _padEast, _padEastLast;
    private bool _padStartRaw, _padStart, _padStartLast, _padBackRaw, _padBack, _padBackLast;
    private bool _padNorthRaw, _padNorth, _padNorthLast;

    /// <summary>Gamepad left stick, -1..1 on both axes (y up).</summary>
    public Vector2 GamepadStick { get; set; }

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 PointerPosition { get; set; }

    public float ScrollDelta { get; set; }

    /// <summary>Window size in pixels, for the UI layout.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void SetKey(Key key, bool down)
    {
        if (down) _raw.Add(key); else _raw.Remove(key);
    }

    public void SetPointer(bool down) => _pointerRaw = down;
    public void SetGamepadButtons(bool south, bool east) { _padSouthRaw = south; _padEastRaw = east; }
    /// <summary>The pad's two middle buttons: Start pauses, Back goes back as B does.</summary>
    public void SetGamepadMenuButtons(bool start, bool back) { _padStartRaw = start; _padBackRaw = back; }
    public void SetGamepadNorthButton(bool down) => _padNorthRaw = down;
    public void TypeCharacter(char c) => _typedRaw.Add(c);

    /// <summary>Axis fed by a bot or an on-screen stick; cleared with <see cref="ClearVirtualAxis"/>.</summary>
    public void SetVirtualAxis(string axis, float value) => _virtualAxes[axis] = Math.Clamp(value, -1f, 1f);
    public void ClearVirtualAxis(string axis) => _virtualAxes.Remove(axis);

    /// <summary>Called once at the start of every frame: the held set becomes this frame's view.</summary>
    internal void Latch()
    {
        _heldLast.Clear();
        _heldLast.UnionWith(_held);
        _held.Clear();
        _held.UnionWith(_raw);
        _pointerLast = _pointerHeld;
        _pointerHeld = _pointerRaw;
        _padSouthLast = _padSouth; _padSouth = _padSouthRaw;
        _padEastLast = _padEast; _padEast = _padEastRaw;
        _padStartLast = _padStart; _padStart = _padStartRaw;
        _padBackLast = _padBack; _padBack = _padBackRaw;
        _padNorthLast = _padNorth; _padNorth = _padNorthRaw;
        _typed.Clear();
        _typed.AddRange(_typedRaw);
        _typedRaw.Clear();
    }

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _held.Contains(key) && !_heldLast.Contains(key);
    public bool GetKeyUp(Key key) => !_held.Contains(key) && _heldLast.Contains(key);

    public bool PointerHeld => _pointerHeld;
    public bool PointerPressed => _pointerHeld && !_pointerLast;
    public bool PointerReleased => !_pointerHeld && _pointerLast;

    /// <summary>Characters typed during the last frame, for text inputs.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;

    public bool GetButtonDown(string button) => button switch
    {
        Cancel => GetKeyDown(Key.Escape) || (_padEast && !_padEastLast) || (_padBack && !_padBackLast),
        Submit => GetKeyDown(Key.Enter) || GetKeyDown(Key.Space) || (_padSouth && !_padSouthLast),
        Pause => _padStart && !_padStartLast,
        North => _padNorth && !_padNorthLast,
        _ => false,
    };

    /// <summary>The virtual axis: the strongest of keyboard, gamepad stick and virtual stick. Keys are
    /// physical positions, so WASD is ZQSD on a French keyboard.</summary>
    public float GetAxis(string axis)
    {
        float keys, pad;
        switch (axis)
        {
            case Horizontal:
                keys = (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0);
                pad = GamepadStick.X;
                break;
            case Vertical:
                keys = (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0);
                pad = GamepadStick.Y;
                break;
            default:
                return 0f;
        }
        var v = _virtualAxes.TryGetValue(axis, out var virt) ? virt : 0f;
        var best = keys;
        if (MathF.Abs(pad) > MathF.Abs(best)) best = pad;
        if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        return Math.Clamp(best, -1f, 1f);
    }
}
