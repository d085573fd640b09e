using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Texts;

namespace Garenne.Game.EggHunt;

/// <summary>Names the map being shown ("Prairie", "Forêt", "Village").</summary>
public sealed class MapTitle : GameBehaviour
{
    public MapSwitcher? Maps { get; init; }
    public UiText? Label { get; init; }

    private int _shown = -1;

    protected override void LateUpdate()
    {
        if (Maps == null || Label == null || Maps.CurrentMap == _shown) return;
        _shown = Maps.CurrentMap;
        // The map's French name is its key in the text table.
        if (_shown >= 0 && _shown < MapBuilder.Names.Count) Label.Show(MapBuilder.Names[_shown]);
        else Label.Text = "";
    }
}
