/*
 * Attach hangs a hidden sphere on the rabbit and hands its renderer to the new component.
 * LateUpdate then reads the manager's rules each frame to show, pulse and fade it.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.EggHunt;

/// <summary>A golden glow round the rabbit while the golden egg's power lasts; it flickers as the power runs out.</summary>
public sealed class PowerAura : GameBehaviour
{
    public EggHuntManager? Manager { get; init; }
    public MeshRenderer? Glow { get; init; }

    /// <summary>Gives a rabbit its glow, hidden until the power starts.</summary>
    public static PowerAura Attach(Scene scene, GameObject rabbit, EggHuntManager rules)
    {
        var lib = ContentLibrary.For(scene.Runtime);
        var glow = scene.CreateObject("aura", rabbit.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        // The material is created per rabbit because LateUpdate writes its alpha; sharing one
        // would make glows flicker together.
        var r = glow.AddComponent(new MeshRenderer
        {
            Mesh = lib.Mesh("aura", () => Shapes.UvSphere(1f, 20, 14)),
            Material = new Material("aura", new Color4(1f, 0.85f, 0.3f, 0.3f)) { Unlit = true, Transparent = true, Emission = 0.6f },
            CastShadow = false,
            Enabled = false,
        });
        return rabbit.AddComponent(new PowerAura { Manager = rules, Glow = r });
    }

    protected override void LateUpdate()
    {
        if (Glow == null) return;
        // A missing manager or missing rules also counts as off, so the code past the return can
        // read Rules.
        var on = Manager?.Rules is { PowerActive: true };
        Glow.Enabled = on;
        if (!on) return;
        var left = Manager!.Rules.PowerSecondsLeft;
        var t = (float)Runtime.Time.Time;
        // The scale swings between 0.94 and 1.06 times the base size.
        var pulse = 1f + 0.06f * MathF.Sin(t * 6f);
        Glow.Transform.LocalScale = new Vector3(0.85f, 1.05f, 0.85f) * pulse;
        // Under 3 seconds, alpha drops to 0.12 for half of each sine cycle, nearly three times a
        // second; otherwise 0.3 is written back.
        if (Glow.Material != null) Glow.Material.Color = Glow.Material.Color.WithAlpha(left < 3f && MathF.Sin(t * 18f) < 0 ? 0.12f : 0.3f);
    }
}
