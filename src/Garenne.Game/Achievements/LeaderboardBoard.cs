/*
 * Builds the leaderboard card's objects once, then switches between two states by turning them on
 * and off: the header with its rows, or the message with its hint. Build creates MaxRows hidden
 * rows and leaves the board on the loading message. LeaderboardLoader later calls ShowRows,
 * ShowEmpty or ShowOffline with the outcome. ShowRows and ShowMessage each hide what the other
 * shows, so the two states don't overlap.
 */
using System.Globalization;
using System.Numerics;
using Garenne.Engine.Core;
using Garenne.Engine.Rendering;
using Garenne.Engine.Ui;
using Garenne.Game.Screens;
using Garenne.Game.Texts;
using Garenne.Game.Ui;

namespace Garenne.Game.Achievements;

/// <summary>What the leaderboard card shows: ranked rows under a header, or one message with its hint.</summary>
public sealed class LeaderboardBoard
{
    public const int MaxRows = 10;
    private const float RowHeight = 38f;
    /// <summary>
    /// Distance from one row's top to the next, leaving a gap of 2 below each 38-high strip. Ten
    /// rows starting at 58 end at 58 + 9 * 40 + 38 = 456, so a larger MaxRows needs a taller card.
    /// </summary>
    private const float RowStep = 40f;
    /// <summary>
    /// Indexed by row position, first place first; the array's length decides how many rows get a
    /// coloured badge.
    /// </summary>
    private static readonly Color4[] Medals = [new(1f, 0.8f, 0.28f), new(0.8f, 0.82f, 0.88f), new(0.86f, 0.6f, 0.4f)];

    private readonly List<Row> _rows = new();

    private LeaderboardBoard(GameObject header, GameObject message, UiText messageText, UiText hint)
    {
        Header = header;
        Message = message;
        MessageText = messageText;
        Hint = hint;
    }

    private sealed record Row(GameObject Root, UiImage Strip, UiImage Badge, UiText Rank, UiText Player, UiText Score);

    public GameObject Header { get; }
    /// <summary>The empty, offline or loading state: an egg, a line and a hint.</summary>
    public GameObject Message { get; }
    public UiText MessageText { get; }
    public UiText Hint { get; }
    /// <summary>The rows shown, top first.</summary>
    public IEnumerable<(string Rank, string Player, string Score)> ShownRows =>
        _rows.Where(r => r.Root.ActiveSelf).Select(r => (r.Rank.Text, r.Player.Text, r.Score.Text));

    public static LeaderboardBoard Build(Screen screen, Transform card, float width)
    {
        var scene = card.GameObject.Scene;
        // Leaves 30 on each side of the centred strips when width is the card's own width. The
        // header offsets rely on it: Joueur at 130 is 30 + 100, and Score at -50 is -30 - 20,
        // which lines them up with the row texts below.
        var inner = width - 60;
        var header = scene.CreateObject("Entete", card);
        header.AddComponent(new UiRect()).Stretch();
        screen.Text(header.Transform, "Rang", GameTexts.Rank, UiKit.TopLeft, new Vector2(30, 18), new Vector2(90, 32), 20, UiColors.InkSoft);
        screen.Text(header.Transform, "Joueur", GameTexts.Player, UiKit.TopLeft, new Vector2(130, 18), new Vector2(300, 32), 20, UiColors.InkSoft, TextAlign.Left);
        screen.Text(header.Transform, "Score", GameTexts.Score, UiKit.TopRight, new Vector2(-50, 18), new Vector2(160, 32), 20, UiColors.InkSoft, TextAlign.Right);

        var message = scene.CreateObject("Etat", card);
        message.AddComponent(new UiRect()).Stretch();
        var egg = UiKit.Panel(message.Transform, "Oeuf", UiKit.TopCenter, new Vector2(0, 105), new Vector2(92, 118), UiColors.Butter, 46);
        egg.Shape = ImageShape.Circle;
        egg.Gloss = true;
        egg.RaycastTarget = false;
        var text = UiKit.Text(message.Transform, "Texte", "", UiKit.TopCenter, new Vector2(0, 258), new Vector2(inner, 44), 30);
        var hint = UiKit.Text(message.Transform, "Indice", "", UiKit.TopCenter, new Vector2(0, 308), new Vector2(inner, 70), 22, UiColors.InkSoft);

        var board = new LeaderboardBoard(header, message, text, hint);
        // Rows are added in rank order, so index i in _rows is always rank i + 1.
        for (var i = 0; i < MaxRows; i++)
        {
            var strip = UiKit.Panel(card, "Ligne" + (i + 1), UiKit.TopCenter, new Vector2(0, 58 + i * RowStep), new Vector2(inner, RowHeight),
                i % 2 == 0 ? new Color4(0.95f, 0.95f, 1f) : new Color4(1f, 1f, 1f), RowHeight / 2);
            strip.Border = Color4.Clear;
            strip.RaycastTarget = false;
            var badge = UiKit.Panel(strip.Transform, "Badge", UiKit.TopLeft, new Vector2(26, 4), new Vector2(30, 30), Color4.Clear, 15);
            badge.Shape = ImageShape.Circle;
            badge.RaycastTarget = false;
            var rank = UiKit.Text(badge.Transform, "Rang", "", UiKit.Center, Vector2.Zero, new Vector2(40, 30), 18);
            // The name starts at 100 and ends at inner - 180, just where the score column begins
            // (20 from the right, 160 wide). With a width of 700, inner is 640, the name runs from
            // 100 to 460 and the score from 460 to 620.
            var player = UiKit.Text(strip.Transform, "Joueur", "", UiKit.TopLeft, new Vector2(100, 3), new Vector2(inner - 280, 32), 22, align: TextAlign.Left);
            var score = UiKit.Text(strip.Transform, "Score", "", UiKit.TopRight, new Vector2(-20, 3), new Vector2(160, 32), 22, align: TextAlign.Right);
            strip.GameObject.SetActive(false);
            board._rows.Add(new Row(strip.GameObject, strip, badge, rank, player, score));
        }
        board.ShowMessage(GameTexts.Loading, null);
        return board;
    }

    /// <summary>The top list, best first; the row of <paramref name="me"/> stands out.</summary>
    public void ShowRows(IReadOnlyList<(long Score, string Player)> entries, string me)
    {
        Message.SetActive(false);
        Header.SetActive(true);
        // Runs over the rows, not the entries: three entries turn on rows 0 to 2 and turn off the
        // rest, and entries beyond the last row are ignored. Ranks come from position alone, so
        // the caller must pass the list already sorted.
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            row.Root.SetActive(i < entries.Count);
            if (i >= entries.Count) continue;
            var (score, player) = entries[i];
            row.Rank.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            row.Player.Text = player;
            row.Score.Text = score.ToString(CultureInfo.InvariantCulture);
            row.Badge.Color = i < Medals.Length ? Medals[i] : Color4.Clear;
            row.Badge.Gloss = i < Medals.Length;
            row.Badge.Border = i < Medals.Length ? new Color4(1, 1, 1, 0.6f) : Color4.Clear;
            // The match is exact and case-sensitive, and each entry bearing that name is tinted.
            // An empty nickname marks nobody.
            if (me.Length > 0 && player == me) row.Strip.Color = UiColors.Butter with { A = 0.55f };
        }
    }

    public void ShowEmpty() => ShowMessage(GameTexts.NoScoreYet, GameTexts.NoScoreHint);

    public void ShowOffline(long best) => ShowMessage(GameTexts.LeaderboardOffline, GameTexts.YourBestScore, best);

    /// <summary>
    /// The args fill in the hint, not the main text; ShowOffline passes the best score this way. A
    /// null hint blanks the line, so an earlier hint doesn't stay under a new message.
    /// </summary>
    private void ShowMessage(TextKey text, TextKey? hint, params object?[] args)
    {
        Header.SetActive(false);
        foreach (var r in _rows) r.Root.SetActive(false);
        Message.SetActive(true);
        MessageText.Show(text);
        if (hint != null) Hint.Show(hint, args);
        else Hint.Text = "";
    }
}
