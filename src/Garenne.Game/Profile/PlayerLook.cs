using Garenne.Engine.Profile;
using Garenne.Engine.Rendering;

namespace Garenne.Game.Profile;

/// <summary>The rabbit's colour as the profile keeps it.</summary>
public static class PlayerLook
{
    public static Color4 Fur(ProfileStore prefs) =>
        new(prefs.GetFloat(ProfileKeys.FurRed), prefs.GetFloat(ProfileKeys.FurGreen), prefs.GetFloat(ProfileKeys.FurBlue));
}
