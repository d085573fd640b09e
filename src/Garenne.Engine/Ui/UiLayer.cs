using Garenne.Engine.Core;

namespace Garenne.Engine.Ui;

/// <summary>
/// Puts its object's UI subtree on a layer of its canvas: higher orders draw later and get the
/// pointer first, whatever their place among their siblings. A modal layer is, while shown, the only
/// part of the UI that gets the pointer, the keyboard and the pad (the topmost modal wins).
/// </summary>
public sealed class UiLayer : Component
{
    public int Order { get; set; }
    public bool Modal { get; set; }
}
