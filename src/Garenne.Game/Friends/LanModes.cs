using Garenne.Engine;
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Game.Texts;

namespace Garenne.Game.Friends;

/// <summary>The room scenes a hosted game can be: a found game naming anything else is not joined.</summary>
public static class LanModes
{
    public static IReadOnlyList<(TextKey Caption, string Scene)> All { get; } =
        [(GameTexts.EggHunt, SceneNames.RoomHunt), .. EventWorldPicker.Games];

    public static bool IsMode(GameRuntime runtime, string scene) =>
        All.Any(m => m.Scene == scene) && runtime.Scenes.IsRegistered(scene);

    public static TextKey? Caption(string scene) => All.FirstOrDefault(m => m.Scene == scene).Caption;
}
