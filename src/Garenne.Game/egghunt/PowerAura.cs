using System.Numerics;
using Garenne.Engine.Rendering;

namespace Garenne.Game.EggHunt;

/// <summary>A golden glow round the rabbit while the golden egg's power lasts; it flickers as the power runs out.</summary>
public sealed class PowerAura : GameBehaviour
{
    public manag? manager;
    public MeshRenderer? glow;

    protected override void LateUpdate()
    {
        if (glow == null) return;
        var on = manager is { superPouvroi: true };
        glow.Enabled = on;
        if (!on) return;
        var left = manag.PowerSeconds - manager!.clock2;
        var t = (float)Runtime.Time.Time;
        var pulse = 1f + 0.06f * MathF.Sin(t * 6f);
        glow.Transform.LocalScale = new Vector3(0.85f, 1.05f, 0.85f) * pulse;
        if (glow.Material != null) glow.Material.Color = glow.Material.Color.WithAlpha(left < 3f && MathF.Sin(t * 18f) < 0 ? 0.12f : 0.3f);
    }
}
