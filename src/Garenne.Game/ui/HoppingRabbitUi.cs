/*
 * Draws a rabbit from plain UI shapes and makes it hop for as long as it is updated. Awake builds
 * the parts once and keeps the body and the two ears, which Update then moves from the runtime's
 * clock. Head, tail, ears and face are children of the body, so moving the body carries them
 * along.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;

namespace Garenne.Game.Ui;

/// <summary>A flat rabbit of rounded shapes that hops in place: the loading animation.</summary>
public sealed class HoppingRabbitUi : Component
{
    private UiRect _body = null!;
    private UiRect _earL = null!, _earR = null!;

    /// <summary>
    /// Read only in Awake, when the parts are created; a later change does not recolour them.
    /// </summary>
    public Color4 Fur { get; set; } = Color4.White;
    public float HopsPerSecond { get; set; } = 1.6f;

    protected override void Awake()
    {
        // A rectangle already on the object is kept, so its owner can choose place and size.
        if (GetComponent<UiRect>() == null) GameObject.AddComponent(new UiRect { Size = new Vector2(160, 160) });
        // The shadow hangs from this object and not from the body, so it stays on the ground
        // during the hop.
        Part("Ombre", new Vector2(0, 86), new Vector2(120, 18), Palette.Shade, ImageShape.Circle);
        var body = Part("Corps", new Vector2(0, 30), new Vector2(120, 96), Fur, ImageShape.Circle);
        _body = body.Rect;
        var t = body.Transform;
        Part("Queue", new Vector2(-58, 10), new Vector2(36, 36), Color4.Lerp(Fur, Palette.Cream, 0.5f), ImageShape.Circle, t);
        _earL = Part("OreilleG", new Vector2(22, -96), new Vector2(26, 80), Fur, ImageShape.Rounded, t).Rect;
        _earR = Part("OreilleD", new Vector2(46, -90), new Vector2(26, 76), Fur, ImageShape.Rounded, t).Rect;
        Part("OreilleInt", new Vector2(0, 6), new Vector2(12, 56), Palette.Rose, ImageShape.Rounded, _earL.Transform);
        Part("Tete", new Vector2(40, -34), new Vector2(76, 70), Fur, ImageShape.Circle, t);
        Part("Oeil", new Vector2(56, -42), new Vector2(12, 14), Palette.Ink, ImageShape.Circle, t);
        Part("Nez", new Vector2(76, -28), new Vector2(12, 10), Palette.Rose, ImageShape.Circle, t);
        Part("Joue", new Vector2(58, -22), new Vector2(18, 12), Palette.Rose.WithAlpha(0.5f), ImageShape.Circle, t);
    }

    private UiImage Part(string name, Vector2 pos, Vector2 size, Color4 color, ImageShape shape, Transform? parent = null)
    {
        var go = GameObject.Scene.CreateObject(name, parent ?? Transform);
        go.AddComponent(new UiRect { Position = pos, Size = size });
        // Half the shorter side rounds the ends fully: an ear of 26 by 80 gets a radius of 13.
        return go.AddComponent(new UiImage { Color = color, Shape = shape, CornerRadius = MathF.Min(size.X, size.Y) / 2 });
    }

    protected override void Update()
    {
        // Phase runs from 0 to 1 within one hop: after 1 second at 1.6 hops per second it is 0.6.
        var phase = (float)(Runtime.Time.Time * HopsPerSecond % 1.0);
        var hop = MathF.Sin(phase * MathF.PI);
        // Y grows downwards, so the body rises from 30 on the ground to -40 at mid-hop.
        _body.Position = new Vector2(0, 30 - hop * 70);
        // Squashes on landing, stretches in the air.
        var squash = phase < 0.12f ? 1 - (0.12f - phase) * 1.5f : 1 + hop * 0.06f;
        // Width is divided by what height is multiplied by, so the area stays the same. At phase 0
        // squash is 0.82, about 146 by 79; at the top it is 1.06, about 113 by 102.
        _body.Size = new Vector2(120 / squash, 96 * squash);
        var flop = hop * 18;
        // Ear positions are relative to the body, so they sink by up to 5.4 and 9 units at the top
        // of the hop; the unequal factors keep the ears from moving as one.
        _earL.Position = new Vector2(22, -96 + flop * 0.3f);
        _earR.Position = new Vector2(46, -90 + flop * 0.5f);
    }
}
