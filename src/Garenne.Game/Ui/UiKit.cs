/*
 * Creates the scene objects and components behind each kind of widget and returns the component,
 * or the transform for a canvas, for the caller to adjust. A screen starts with Canvas and passes
 * its transform, or that of a widget inside it, as the parent of what follows. Node places most
 * widgets by anchor, position and size, while Backdrop stretches over its parent instead. Captions
 * are plain strings; to make one follow the language, call TextKeyExtensions.Show on the UiText.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;

namespace Garenne.Game.Ui;

/// <summary>Builds the game's widgets with one look. Positions are reference units from the anchor.</summary>
public static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent: x goes from 0 at the left to 1 at the right, y from 0
    /// at the top to 1 at the bottom.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopCenter = new(0.5f, 0f);
    public static readonly Vector2 BottomCenter = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    /// <summary>
    /// Root of a widget tree: the object is created without a parent, and its UiRect gives children
    /// something to be placed against.
    /// </summary>
    public static Transform Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent(new UiCanvas { SortOrder = sortOrder });
        go.AddComponent(new UiRect());
        return go.Transform;
    }

    /// <summary>
    /// Shared placement step. The object joins the parent's own scene, so the parent must already
    /// belong to one.
    /// </summary>
    private static GameObject Node(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        var r = go.AddComponent(new UiRect());
        // Equal minimum and maximum anchors pin the widget to a point, so Size is its real size
        // and does not grow with the parent.
        r.AnchorMin = r.AnchorMax = anchor;
        // The pivot equals the anchor, so the matching corner or edge is what gets placed: with
        // TopRight and an x of -20, the right edge sits 20 units inside the parent's right edge.
        r.Pivot = anchor;
        r.Position = pos;
        r.Size = size;
        return go;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static UiImage Backdrop(Transform parent, string name, Color4 color)
    {
        // Skips Node, because a stretched rectangle takes its size from the parent and needs no
        // anchor, position or size.
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        go.AddComponent(new UiRect()).Stretch();
        return go.AddComponent(new UiImage { Color = color, Shape = ImageShape.Rectangle, RaycastTarget = true });
    }

    /// <summary>
    /// The colour is nullable because a Color4 value cannot be a default parameter; null becomes
    /// UiColors.Card. The white border is added whatever the colour.
    /// </summary>
    public static UiImage Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color4? color = null, float radius = 24f)
    {
        var go = Node(parent, name, anchor, pos, size);
        return go.AddComponent(new UiImage
        {
            Color = color ?? UiColors.Card, CornerRadius = radius, RaycastTarget = true,
            Border = new Color4(1, 1, 1, 0.6f), BorderWidth = 3,
        });
    }

    public static UiText Text(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 28f, Color4? color = null, TextAlign align = TextAlign.Center)
    {
        var go = Node(parent, name, anchor, pos, size);
        return go.AddComponent(new UiText { Text = text, FontSize = fontSize, Color = color ?? UiColors.Ink, Align = align });
    }

    public static UiButton Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size,
        Action onClick, Color4? color = null, float fontSize = 28f)
    {
        var go = Node(parent, name, anchor, pos, size);
        // Half the height caps the corner radius: a button 40 high gets 20, one 80 high gets 24.
        var b = go.AddComponent(new UiButton { CornerRadius = MathF.Min(24f, size.Y / 2) });
        // With no colour given, UiButton keeps its own three state colours.
        if (color is { } c)
        {
            b.NormalColor = c;
            // Hover and pressed shades are derived from the given colour: a channel at 0.6 becomes
            // 0.7 on hover and 0.51 when pressed.
            b.HoverColor = Color4.Lerp(c, Color4.White, 0.25f);
            b.PressedColor = Color4.Lerp(c, Color4.Black, 0.15f);
        }
        b.Clicked += onClick;
        // The caption lives on a child object that stretches with the button; b.Label lets callers
        // reach it later.
        var label = go.Scene.CreateObject("Text", go.Transform);
        label.AddComponent(new UiRect()).Stretch(6);
        b.Label = label.AddComponent(new UiText { Text = caption, FontSize = fontSize, Color = UiColors.Ink });
        return b;
    }

    public static UiSlider Slider(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float min, float max, float value)
    {
        var go = Node(parent, name, anchor, pos, size);
        var s = go.AddComponent(new UiSlider { Min = min, Max = max });
        // Set after Min and Max so the range is already in place, and without notifying, since
        // showing a stored value is not a change by the player.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static UiToggle Toggle(Transform parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, bool on)
    {
        var go = Node(parent, name, anchor, pos, size);
        var t = go.AddComponent(new UiToggle());
        // Shows the starting state without raising a change, as for the slider.
        t.SetIsOnWithoutNotify(on);
        var label = go.Scene.CreateObject("Label", go.Transform);
        var r = label.AddComponent(new UiRect());
        // These anchors span the whole toggle, so Size below is added to the parent's size instead
        // of being absolute.
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Pivot = Vector2.Zero;
        // Leaves a square as wide as the toggle is high, plus a gap of 12, for the box. A 300 by
        // 40 toggle has its label start at 52 and take the remaining 248.
        r.Position = new Vector2(size.Y + 12, 0); r.Size = new Vector2(-(size.Y + 12), 0);
        t.Label = label.AddComponent(new UiText { Text = caption, FontSize = 24, Color = UiColors.Ink, Align = TextAlign.Left });
        return t;
    }

    public static UiDropdown Dropdown(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, IEnumerable<string> options, int value)
    {
        var go = Node(parent, name, anchor, pos, size);
        // Rows in the open list are as high as the closed control.
        var d = go.AddComponent(new UiDropdown { RowHeight = size.Y });
        // Options are copied in before the value, which selects one of them; later changes to the
        // caller's sequence do not reach the dropdown.
        d.Options.AddRange(options);
        d.SetValueWithoutNotify(value);
        return d;
    }

    /// <summary>
    /// Accepts 24 characters unless the caller passes another limit. Only hovering tints the field;
    /// pressed looks the same as normal.
    /// </summary>
    public static UiTextInput Input(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 pos, Vector2 size,
        InputContent content = InputContent.Standard, int limit = 24)
    {
        var go = Node(parent, name, anchor, pos, size);
        return go.AddComponent(new UiTextInput
        {
            Placeholder = placeholder, Content = content, CharacterLimit = limit,
            NormalColor = Color4.White, HoverColor = new Color4(1, 0.98f, 0.92f), PressedColor = Color4.White,
        });
    }
}
