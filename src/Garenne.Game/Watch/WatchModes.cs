using Garenne.Engine;
using Garenne.Game.EventWorld;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Texts;

namespace Garenne.Game.Watch;

/// <summary>A mode whose rooms may be watched: its room's name, the scene that shows it, its name on the list.</summary>
public sealed record WatchMode(string Room, string Scene, TextKey Caption);

public static class WatchModes
{
    /// <summary>The egg hunt's room (as this run names it) and each event mini-game's, whose room is named as its scene.</summary>
    public static IReadOnlyList<WatchMode> For(GameRuntime runtime)
    {
        var hunt = runtime.TryService<HuntRoomSettings>()?.RoomName ?? RoomNames.World;
        var modes = new List<WatchMode> { new(hunt, SceneNames.RoomHunt, GameTexts.EggHunt) };
        foreach (var (caption, scene) in EventWorldPicker.Games)
        {
            if (runtime.Scenes.IsRegistered(scene)) modes.Add(new WatchMode(scene, scene, caption));
        }
        return modes;
    }
}
