using Garenne.Engine.Profile;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Profile;

/// <summary>The rabbit's colour as the profile keeps it.</summary>
public static class PlayerLook
{
    /// <summary>A colour another client sent: each channel inside 0–1, and 0 when not a number.</summary>
    public static Color4 Received(float r, float g, float b) => new(Channel(r), Channel(g), Channel(b));

    private static float Channel(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>Whether the local player's own rabbit wears the hidden skin: the reserved nickname, outside the rabbit editor.</summary>
    public static bool WearsHiddenSkin(Engine.GameRuntime runtime) =>
        runtime.TryService<Services.GameConfig>()?.ReservedPseudo is { Length: > 0 } reserved
        && runtime.Profile.GetString(ProfileKeys.Nickname) == reserved
        && runtime.Scenes.ActiveScene.Name != Names.SceneNames.RabbitEditor;

    public static Color4 Fur(ProfileStore prefs) =>
        new(prefs.GetFloat(ProfileKeys.FurRed), prefs.GetFloat(ProfileKeys.FurGreen), prefs.GetFloat(ProfileKeys.FurBlue));
}
