using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Ui;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>
/// The scrolling ranking: one row view per listed row, in the order given. Rows of score 0 are left out
/// (the player's own excepted) and take no place; the player's row is the one named under "competition1".
/// </summary>
public sealed class RankingList : Component
{
    private readonly List<RankingRowView> _rows = new();

    public UiScrollList Scroll { get; init; } = null!;
    public float RowWidth { get; init; } = 520f;

    public IReadOnlyList<RankingRowView> Rows => _rows;

    /// <summary>The list, with <paramref name="rows"/> row views made hidden in advance: the first fetch then only fills them.</summary>
    public static RankingList Build(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float rowWidth, int rows = 0)
    {
        var go = parent.GameObject.Scene.CreateObject(name, parent);
        var rect = go.AddComponent(new UiRect());
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.Position = pos;
        rect.Size = size;
        var scroll = go.AddComponent(new UiScrollList());
        var list = go.AddComponent(new RankingList { Scroll = scroll, RowWidth = rowWidth });
        for (var i = 0; i < rows; i++)
        {
            var view = RankingRowView.Build(go.Transform, rowWidth);
            view.GameObject.SetActive(false);
            list._rows.Add(view);
        }
        return list;
    }

    public void Show(IReadOnlyList<ContestEntry> rows, TextKey prefix)
    {
        var me = Runtime.Profile.GetString(ProfileKeys.Competition);
        var listed = ContestRanking.Listed(rows, me);
        // Views are kept and reused: a list rebuilt after every fetch must not churn objects.
        while (_rows.Count < listed.Count) _rows.Add(RankingRowView.Build(Transform, RowWidth));
        for (var i = 0; i < _rows.Count; i++)
        {
            var view = _rows[i];
            if (i >= listed.Count)
            {
                view.GameObject.SetActive(false);
                continue;
            }
            var (place, entry, isMe) = listed[i];
            view.SetUp(place, entry.Score, entry.Pseudo, isMe, prefix);
            view.GameObject.SetActive(true);
        }
        Scroll.ContentHeight = RankingRowView.RowStep * rows.Count + 100;
        // The player's own row in sight, about the middle of the list.
        var mine = listed.FirstOrDefault(r => r.IsMe);
        Scroll.ScrollTo(mine.Entry != null ? RankingRowView.RowStep * mine.Place - Scroll.VisibleHeight / 2 + RankingRowView.RowStep : Scroll.Offset);
    }
}
