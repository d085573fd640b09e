/*
 * Each frame compares the leaderboard's fetch count with the count at the last fill, and rewrites
 * the labels only when the two differ. Rows whose name has fewer than two characters are passed
 * over before ten are taken. Each label in Texts gets the same string.
 */
using System.Globalization;
using System.Text;
using Garenne.Engine.Ui;
using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>A board on the field listing the first ten names and scores; refilled after every fetch, "Internet non-trouvé" while it never could be.</summary>
public sealed class ContestScoreBoard : GameBehaviour
{
    public const int Lines = 10;

    private int _filledAt = -1;

    public ContestLeaderboard Leaderboard { get; init; } = null!;
    public TextLabel3D[] Texts { get; init; } = [];
    public bool IsFilled => _filledAt == Leaderboard.Fetches && _filledAt > 0;

    protected override void Update()
    {
        if (IsFilled) return;
        var rows = Leaderboard.Entries;
        if (Leaderboard.Fetches > 0 && rows.Count > 0)
        {
            var text = new StringBuilder();
            foreach (var row in rows.Where(r => r.Pseudo.Length > 1).Take(Lines))
                text.Append(row.Pseudo).Append(':').Append(row.Score.ToString(CultureInfo.InvariantCulture)).Append('\n');
            foreach (var t in Texts) t.Text = text.ToString();
            _filledAt = Leaderboard.Fetches;
            return;
        }
        // Once a list has been shown, a later error leaves it standing; until then the message is
        // set again each frame.
        if (_filledAt < 0 && Leaderboard.Error)
        {
            var message = Runtime.TryService<LanguageSetting>()?.Text(ContestTexts.NoInternet) ?? ContestTexts.NoInternet.French;
            foreach (var t in Texts) t.Text = message;
        }
    }
}
