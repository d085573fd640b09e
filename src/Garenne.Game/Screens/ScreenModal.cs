using Garenne.Engine.Core;
using Garenne.Engine.Ui;

namespace Garenne.Game.Screens;

/// <summary>A panel over the screen on an opaque-looking backdrop that takes all input below it; the back key closes the top one first.</summary>
public sealed class ScreenModal
{
    private readonly Screen _screen;

    internal ScreenModal(Screen screen, GameObject root, UiLayer layer, Transform card)
    {
        _screen = screen;
        Root = root;
        Layer = layer;
        Card = card;
    }

    public GameObject Root { get; }
    public UiLayer Layer { get; }
    /// <summary>Where the modal's content goes.</summary>
    public Transform Card { get; }
    public bool IsOpen => Root.ActiveSelf;
    /// <summary>Whether the back key closes it.</summary>
    public bool Closable { get; init; } = true;

    /// <summary>Raised after the modal closed, by its button, the back key or code.</summary>
    public event Action? Closed;

    public void Open() => _screen.OpenModal(this);

    /// <summary>The control focused when the modal opens; without one, its first control in reading order.</summary>
    public void FocusFirst(Engine.Ui.UiSelectable control) => _screen.FocusFirst(control);
    public void Close() => _screen.CloseModal(this);

    internal void RaiseClosed() => Closed?.Invoke();
}
