namespace Garenne.Engine.Input;

/// <summary>The keys the game reads; hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Up, Down, Left, Right,
    W, A, S, D, Q, E, R, F, Z, J,
    Space, Enter, Escape, Tab, Backspace, Delete, Home, End,
    F1, F2, F3, F11,
    Shift, Control,
}
