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

    // Asked every frame by the badge: a plain loop, no closure.
    public static bool IsMode(GameRuntime runtime, string scene)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Scene == scene) return runtime.Scenes.IsRegistered(scene);
        return false;
    }

    public static TextKey? Caption(string scene)
    {
        for (var i = 0; i < All.Count; i++)
            if (All[i].Scene == scene) return All[i].Caption;
        return null;
    }
}
