using Garenne.Engine.Core;
using Garenne.Game.Names;

namespace Garenne.Game.Settings;

/// <summary>A sign that turns about the vertical to face this player's rabbit, upright whatever the heights.</summary>
public sealed class FaceLocalRabbit : Component
{
    /// <summary>What to face once it exists: the solo rabbit, or this player's rabbit in a room (the room's controller gives it).</summary>
    public required Func<Transform?> Target { get; init; }

    /// <summary>The solo hunt's rabbit: the one object tagged as the player.</summary>
    public static Func<Transform?> SoloRabbit(Scene scene) => () => scene.Runtime.Scenes.FindWithTag(ObjectNames.PlayerTag)?.Transform;

    protected override void LateUpdate()
    {
        if (Target() is not { } target) return;
        var d = target.Position - Transform.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-8f) return;
        // The text's face is its back side: turn the other way round.
        var yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg + 180f;
        Transform.Rotation = MathUtil.Yaw(yaw);
    }
}
