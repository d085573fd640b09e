/*
 * Draws small pictures from formulas: each painter gives TextureFactory a function from a point
 * (u, v) to a colour. The painters remap u and v to centred coordinates, with y growing downward,
 * build coverage masks with Soft, then mix colours and put the outline's mask into alpha. Standard
 * pairs three of them with reward kinds and sizes for the panel, wheel and counters; the padlock
 * is painted the same way but is not in that list.
 */
using System.Numerics;
using Garenne.Engine;
using Garenne.Engine.Rendering;
using Garenne.Game.Content;

namespace Garenne.Game.Economy;

/// <summary>The standard picture of each kind of reward, drawn in code and kept in the run's content library.</summary>
public static class RewardPictures
{
    /// <summary>
    /// The wheel shows these sizes at a quarter (220 becomes 55), and the event counters scale them
    /// to 50 high.
    /// </summary>
    public static readonly Vector2 PanelSize = new(220, 220);

    /// <summary>Ticket, skin egg and skin, at the reward panel's size.</summary>
    public static IReadOnlyList<RewardPicture> Standard(GameRuntime runtime)
    {
        var lib = ContentLibrary.For(runtime);
        // The ticket stands first, so RewardPicture.For falls back on its picture for a kind
        // without an entry. Each size stays near its bitmap's proportions: 220 by 140 for 128 by
        // 80.
        return
        [
            new(RewardKind.Tickets, lib.Texture("reward.ticket", Ticket), PanelSize with { Y = 140 }),
            new(RewardKind.SkinEggs, lib.Texture("reward.egg", Egg), PanelSize with { X = 170 }),
            new(RewardKind.Skin, lib.Texture("reward.skin", RabbitHead), PanelSize),
        ];
    }

    /// <summary>
    /// Turns a distance into coverage: 0 from the edge outward, 1 from 0.025 inside it, a ramp
    /// between. With edge 0.96, a distance of 0.95 gives 0.4.
    /// </summary>
    private static float Soft(float d, float edge) => Math.Clamp((edge - d) * 40f, 0f, 1f);

    /// <summary>A golden ticket with notched ends and a star.</summary>
    public static Texture Ticket() => TextureFactory.Make("reward.ticket", 128, 80, (u, v) =>
    {
        var x = u * 2 - 1;
        var y = v * 2 - 1;
        var body = Soft(MathF.Max(MathF.Abs(x), MathF.Abs(y)), 0.96f);
        // Folding x with Abs cuts both ends at once; the factor 2.6 makes the bite narrower than
        // it is tall.
        var notch = 1 - Soft(MathF.Sqrt((MathF.Abs(x) - 1) * (MathF.Abs(x) - 1) * 2.6f + y * y), 0.42f);
        var a = body * notch;
        // 1.6 is 128 / 80, which keeps the star from stretching with the ticket.
        var star = Star(x * 1.6f, y);
        var dashed = MathF.Abs(MathF.Abs(x) - 0.62f) < 0.025f && ((int)((y + 1) * 8) % 2 == 0);
        var c = star > 0.5f ? new Color4(1f, 0.55f, 0.2f) : dashed ? new Color4(0.85f, 0.55f, 0.15f) : new Color4(1f, 0.82f, 0.25f);
        return c.WithAlpha(a);
    }, repeat: false);

    /// <summary>A pastel egg with a zigzag band.</summary>
    public static Texture Egg() => TextureFactory.Make("reward.egg", 96, 128, (u, v) =>
    {
        var x = (u * 2 - 1) / (v < 0.55f ? 0.78f : 0.92f);
        var y = (v * 2 - 1) * 1.1f;
        var a = Soft(MathF.Sqrt(x * x + y * y * 0.82f), 0.9f);
        // The band's centre swings between v 0.55 and 0.60, so it covers the line where pink meets
        // green.
        var zig = MathF.Abs(v - 0.55f - 0.05f * MathF.Abs(((u * 6) % 2) - 1)) < 0.06f;
        var c = zig ? new Color4(0.55f, 0.8f, 1f) : v < 0.55f ? new Color4(1f, 0.7f, 0.8f) : new Color4(0.75f, 0.95f, 0.7f);
        return c.WithAlpha(a);
    }, repeat: false);

    /// <summary>A white rabbit's head with pink ears, the sign of a new skin.</summary>
    public static Texture RabbitHead() => TextureFactory.Make("reward.skin", 128, 128, (u, v) =>
    {
        var x = u * 2 - 1;
        var y = v * 2 - 1;
        var head = Soft(MathF.Sqrt(x * x + (y - 0.35f) * (y - 0.35f)), 0.55f);
        float Ear(float cx) => Soft(MathF.Sqrt((x - cx) * (x - cx) * 9f + (y + 0.45f) * (y + 0.45f) * 1.3f), 0.55f);
        float Inner(float cx) => Soft(MathF.Sqrt((x - cx) * (x - cx) * 22f + (y + 0.42f) * (y + 0.42f) * 1.8f), 0.5f);
        var ears = MathF.Max(Ear(-0.28f), Ear(0.28f));
        var a = MathF.Max(head, ears);
        var eye = MathF.Max(Soft(MathF.Sqrt((x + 0.2f) * (x + 0.2f) + (y - 0.3f) * (y - 0.3f)), 0.07f),
            Soft(MathF.Sqrt((x - 0.2f) * (x - 0.2f) + (y - 0.3f) * (y - 0.3f)), 0.07f));
        var nose = Soft(MathF.Sqrt(x * x * 1.5f + (y - 0.48f) * (y - 0.48f) * 3f), 0.08f);
        // Pink stops where the head covers, so the inner ears never run over the face.
        var inner = head < 0.5f ? MathF.Max(Inner(-0.28f), Inner(0.28f)) : 0f;
        var c = Color4.Lerp(new Color4(0.98f, 0.97f, 1f), new Color4(1f, 0.6f, 0.72f), MathF.Max(inner, nose));
        c = Color4.Lerp(c, new Color4(0.2f, 0.15f, 0.25f), eye);
        return c.WithAlpha(a);
    }, repeat: false);

    /// <summary>A padlock: a grey shackle over a golden body with a keyhole.</summary>
    public static Texture Padlock() => TextureFactory.Make("shop.padlock", 64, 80, (u, v) =>
    {
        var x = u * 2 - 1;
        var y = v * 3.1f - 0.05f;
        var ink = new Color4(0.4f, 0.36f, 0.46f);
        // Shackle: a ring of radius 0.55 round (0, 0.7), its lower half hidden by the body.
        var ring = MathF.Abs(MathF.Sqrt(x * x + (y - 0.75f) * (y - 0.75f)) - 0.52f);
        var shackle = y < 1.4f ? Soft(ring, 0.14f) : 0f;
        // Adding 0.9 to both distance and edge cancels out: the box spans x ±0.78 and y 1.33 to
        // 2.77. The next mask is 0.08 tighter, which leaves an ink rim.
        var body = Soft(MathF.Max(MathF.Abs(x) - 0.78f, MathF.Abs(y - 2.05f) - 0.72f) + 0.9f, 0.9f);
        var edge = Soft(MathF.Max(MathF.Abs(x) - 0.78f, MathF.Abs(y - 2.05f) - 0.72f) + 0.9f, 0.82f);
        var hole = Soft(MathF.Sqrt(x * x + (y - 1.95f) * (y - 1.95f)), 0.16f) + (MathF.Abs(x) < 0.07f && y > 1.95f && y < 2.35f ? 1f : 0f);
        var c = Color4.Lerp(ink, new Color4(1f, 0.82f, 0.3f), edge);
        // Circle and slot overlap and can sum to 2, hence the clamp.
        c = Color4.Lerp(c, ink, Math.Clamp(hole, 0f, 1f));
        return body > 0 ? c.WithAlpha(body) : ink.WithAlpha(shackle);
    }, repeat: false);

    private static float Star(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x) + MathF.PI / 2;
        // Radius swings between 0.06 and 0.38 five times a turn; the quarter turn added above
        // points one tip straight up.
        var spike = 0.22f + 0.16f * MathF.Cos(5 * a);
        return r < spike ? 1f : 0f;
    }
}
