/*
 * Keeps a fixed set of row buttons in step with the games the guest finds, and turns a press into
 * joining or watching. Update copies the guest's list into _shown row by row, and the press
 * handlers read _shown, so a press acts on the game its row displays. A refusal stays in _refusal
 * for Update to show.
 */
using Garenne.Engine.Ui;
using Garenne.Game.Names;
using Garenne.Game.Texts;
using Garenne.Net.Discovery;

namespace Garenne.Game.Friends;

/// <summary>The rows of the games found on the local network, refreshed as answers come and go; a press joins.</summary>
public sealed class FoundGamesList : GameBehaviour
{
    public required LanGuest Guest { get; init; }
    public required UiText Status { get; init; }
    public required UiButton[] Rows { get; init; }
    /// <summary>Beside each row: watch the host's running matches.</summary>
    public UiButton[] WatchRows { get; init; } = [];
    public required UiButton JoinButton { get; init; }
    public required Navigation.SceneSwitcher Navigation { get; init; }

    /// <summary>
    /// Starts all null, so the rows must be inactive at first: a null game equals the null entry,
    /// and Update skips it without hiding the row. Rows may be no longer than this array.
    /// </summary>
    private readonly FoundGame?[] _shown = new FoundGame?[FriendsScene.Rows];
    private LanRefusal? _refusal;

    /// <summary>The first listed game's row, while one is listed.</summary>
    public UiButton? FirstShown => _shown[0] != null ? Rows[0] : null;

    protected override void Start()
    {
        for (var i = 0; i < Rows.Length; i++)
        {
            // A copy per turn: the handlers would otherwise share i and all see Rows.Length.
            var row = i;
            Rows[i].Clicked += () => Press(row);
            if (i < WatchRows.Length) WatchRows[i].Clicked += () => PressWatch(row);
        }
    }

    protected override void Update()
    {
        if (!Guest.IsSearching) return;
        var games = Guest.Games;
        for (var i = 0; i < Rows.Length; i++)
        {
            // Games past the last row are not shown; rows past the last game get null and are
            // hidden.
            var game = i < games.Count ? games[i] : null;
            if (game == _shown[i]) continue;
            _shown[i] = game;
            Rows[i].GameObject.SetActive(game != null);
            if (i < WatchRows.Length) WatchRows[i].GameObject.SetActive(game != null);
            if (game is { Facts: var f })
            {
                object mode = LanModes.Caption(f.Mode) is { } caption ? new KeyArg(Runtime, caption) : f.Mode;
                Rows[i].Label!.Show(FriendsTexts.GameRow, f.Players, f.Nickname, mode, f.Version);
            }
        }
        Status.GameObject.SetActive(true);
        // A refusal outranks the search texts until the next press on a listed game replaces or
        // clears it.
        if (_refusal != null) Status.Show(_refusal.Text, _refusal.Args);
        else Status.Show(games.Count == 0 ? FriendsTexts.NoneFound : FriendsTexts.Searching);
    }

    private void Press(int row)
    {
        if (_shown[row] is not { } game) return;
        _refusal = Guest.Join(game);
        if (_refusal == null) Navigation.Go(game.Facts.Mode);
        else Runtime.Log.Info($"local game of {game.Facts.Nickname} refused: version {game.Facts.Version}, mode {game.Facts.Mode}");
    }

    private void PressWatch(int row)
    {
        if (_shown[row] is not { } game) return;
        _refusal = Guest.Watch(game);
        if (_refusal == null) Navigation.Go(SceneNames.Watch);
        else Runtime.Log.Info($"local game of {game.Facts.Nickname} not watched: version {game.Facts.Version}");
    }

    protected override void OnDestroy() => Guest.StopSearching();
}
