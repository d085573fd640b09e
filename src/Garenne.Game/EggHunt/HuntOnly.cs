using Garenne.Engine.Ui;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Draws a HUD element only while the timed hunt runs. The boost indicator keeps its own shown state
/// (a frozen rabbit keeps its boost across the end panel); this only keeps it off the end screen.
/// </summary>
public sealed class HuntOnly : GameBehaviour
{
    public SoloHunt? Hunt { get; init; }

    private readonly List<UiElement> _elements = new();

    protected override void LateUpdate()
    {
        if (Hunt == null) return;
        var on = Hunt.IsRunning;
        _elements.Clear();
        GameObject.GetComponentsInChildren(_elements);
        foreach (var e in _elements)
            if (e.Enabled != on) e.Enabled = on;
        _elements.Clear();
    }
}
