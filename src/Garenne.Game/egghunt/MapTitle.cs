using Garenne.Engine.Ui;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>Names the map being shown ("Prairie", "Forêt", "Village").</summary>
public sealed class MapTitle : GameBehaviour
{
    public LoadMapper? mapper;
    public UiText? label;

    protected override void LateUpdate()
    {
        if (mapper == null || label == null) return;
        var i = mapper.randomMap;
        label.Text = i >= 0 && i < MapBuilder.Names.Count ? MapBuilder.Names[i] : "";
    }
}
