/*
 * Builds one row of a ranking as a panel with two texts, then refills it whenever the list
 * changes. Build only lays out the parts; position, colours and words come from SetUp, which
 * RankingList calls before it shows the view. Views are reused for other entries, so SetUp must
 * set all of these again on every call.
 */
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Competitions;

/// <summary>One row of a ranking list: "#place - score prefix" and the name; the first three in medal colours, the player's own row tinted.</summary>
public sealed class RankingRowView : Component
{
    public const float RowStep = 75f;
    public const float FirstRowAt = 45f;
    public static readonly Color4[] Medals = [new(0.85f, 0.6f, 0.05f), new(0.5f, 0.53f, 0.6f), new(0.7f, 0.4f, 0.2f)];
    public static readonly Color4 Normal = new(1f, 1f, 1f, 0.9f);
    public static readonly Color4 Me = new(1f, 0.9f, 0.55f, 0.95f);

    public UiImage Panel { get; init; } = null!;
    public UiText Top { get; init; } = null!;
    public UiText Pseudo { get; init; } = null!;

    public static RankingRowView Build(Transform parent, float width)
    {
        var panel = UiKit.Panel(parent, "Ligne", UiKit.TopCenter, Vector2.Zero, new Vector2(width, RowStep - 10), Normal, 20);
        panel.RaycastTarget = false;
        var top = UiKit.Text(panel.Transform, "Rang", "", UiKit.TopLeft, new Vector2(18, 8), new Vector2(width * 0.45f, 50), 28, UiColors.Ink, TextAlign.Left);
        var pseudo = UiKit.Text(panel.Transform, "Pseudo", "", UiKit.TopRight, new Vector2(-18, 8), new Vector2(width * 0.5f, 50), 28, UiColors.Ink, TextAlign.Right);
        return panel.GameObject.AddComponent(new RankingRowView { Panel = panel, Top = top, Pseudo = pseudo });
    }

    /// <summary>Fills the row of 0-based <paramref name="place"/>.</summary>
    public void SetUp(int place, int score, string name, bool isMe, TextKey prefix)
    {
        // FirstRowAt is the middle of the first row, so half the row height (65 / 2 = 32.5) comes
        // off to give the top edge: place 0 lies at 12.5, place 1 at 87.5.
        Panel.Rect.Position = new Vector2(0, RowStep * place + FirstRowAt - (RowStep - 10) / 2);
        Pseudo.Text = name;
        Top.Show(prefix, place + 1, score);
        Panel.Color = isMe ? Me : Normal;
        var colour = place < Medals.Length ? Medals[place] : UiColors.Ink;
        Top.Color = Pseudo.Color = colour;
    }
}
