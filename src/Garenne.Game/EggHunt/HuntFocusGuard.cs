using Garenne.Engine.Ui;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Keeps keyboard and pad focus off the hunt's buttons while the rabbit runs: the arrows steer the
/// rabbit, and the pad's south button must not press "Menu". The end panel gets focus back.
/// </summary>
public sealed class HuntFocusGuard : GameBehaviour
{
    public SoloHunt? Hunt { get; init; }
    /// <summary>Focused when the end panel opens, so a pad or Enter replays at once.</summary>
    public UiButton? ReplayButton { get; init; }

    private bool _ended;

    protected override void Update()
    {
        if (Hunt?.EndPanel == null) return;
        var ended = Hunt.EndPanel.ActiveSelf;
        if (ended && !_ended && ReplayButton != null) Runtime.Ui.SetFocus(ReplayButton);
        _ended = ended;
        if (!ended && Runtime.Ui.Focus != null) Runtime.Ui.SetFocus(null);
    }
}
