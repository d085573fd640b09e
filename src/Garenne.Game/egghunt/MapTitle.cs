/*
 * Copies the name at the switcher's current index into the label each frame, leaving it empty when
 * a valid name does not exist for that index.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>Names the map being shown ("Prairie", "Forêt", "Village").</summary>
public sealed class MapTitle : GameBehaviour
{
    public MapSwitcher? Maps { get; init; }
    public UiText? Label { get; init; }

    protected override void LateUpdate()
    {
        if (Maps == null || Label == null) return;
        var i = Maps.CurrentMap;
        Label.Text = i >= 0 && i < MapBuilder.Names.Count ? MapBuilder.Names[i] : "";
    }
}
