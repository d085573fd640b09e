using Garenne.Engine.Core;
using Garenne.Engine.Ui;

namespace Garenne.Game.Screens;

/// <summary>
/// Focuses its control whenever the control is shown (its screen built, its modal opened), so keys and
/// the pad start there and Enter presses it at once.
/// </summary>
public sealed class FocusOnShow : Component
{
    public required UiSelectable Target { get; init; }

    protected override void OnEnable() => Runtime.Ui.SetFocus(Target);
}
