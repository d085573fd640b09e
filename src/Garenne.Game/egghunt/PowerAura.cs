using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Game.EggHunt;

/// <summary>A golden glow round the rabbit while the golden egg's power lasts; it flickers as the power runs out.</summary>
public sealed class PowerAura : GameBehaviour
{
    public EggHuntManager? Manager { get; init; }
    public MeshRenderer? Glow { get; init; }

    protected override void LateUpdate()
    {
        if (Glow == null) return;
        var on = Manager?.Rules is { PowerActive: true };
        Glow.Enabled = on;
        if (!on) return;
        var left = Manager!.Rules.PowerSecondsLeft;
        var t = (float)Runtime.Time.Time;
        // The factor swings between 0.94 and 1.06, so the height scale runs from about 0.99 to
        // 1.11.
        var pulse = 1f + 0.06f * MathF.Sin(t * 6f);
        Glow.Transform.LocalScale = new Vector3(0.85f, 1.05f, 0.85f) * pulse;
        // Under three seconds the negative half of a faster sine dims the glow to 0.12, almost
        // three times a second; otherwise alpha returns to the 0.3 set in Attach.
        if (Glow.Material != null) Glow.Material.Color = Glow.Material.Color.WithAlpha(left < 3f && MathF.Sin(t * 18f) < 0 ? 0.12f : 0.3f);
    }
}
