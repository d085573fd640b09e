using Garenne.Engine.Input;
using Garenne.Game.Names;
using Garenne.Game.Watch;
using Garenne.Testing;

namespace Garenne.Game.Tests.Watch;

/// <summary>A game that opens "Regarder une partie" and watches a match from its list, as a player would.</summary>
internal sealed class Spectator
{
    private Spectator(RoomHarness h, HarnessGame game)
    {
        Harness = h;
        Game = game;
    }

    public RoomHarness Harness { get; }

    public HarnessGame Game { get; }

    public MatchList? List => Game.Runtime.Scenes.FindObjectOfType<MatchList>();

    /// <summary>A game on the list screen; <paramref name="settings"/> are the room settings its scenes take.</summary>
    public static Spectator Open(RoomHarness h, string nickname, object? settings = null)
    {
        var game = h.AddGame(nickname);
        if (settings is Game.HuntRoom.HuntRoomSettings hunt) game.Runtime.SetService(hunt);
        if (settings is Game.EventWorld.EventWorldSettings events) game.Runtime.SetService(events);
        game.Runtime.Scenes.LoadScene(SceneNames.Watch);
        game.Runtime.Frame(RoomHarness.Dt);
        return new Spectator(h, game);
    }

    /// <summary>The rows' texts once the list names this many matches.</summary>
    public IReadOnlyList<string> Rows(int count)
    {
        Harness.RunAll(() => List is { } l && l.Shown.Count == count, $"{count} match(es) on the list", maxFrames: 60 * 20);
        return List!.Rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.Label!.Text).ToList();
    }

    /// <summary>Presses a row: the match's scene opens and this game watches it.</summary>
    public void Choose(int row)
    {
        List!.Rows[row].Click();
        Harness.RunAll(() => Game.Session.IsSpectator, "watching the chosen match", maxFrames: 60 * 20);
    }

    /// <summary>One press of a key, down for two frames and up again.</summary>
    public void Press(Key key)
    {
        Game.Runtime.Input.SetKey(key, true);
        Harness.RunFrames(2);
        Game.Runtime.Input.SetKey(key, false);
        Harness.RunFrames(2);
    }

    public int Lines(string fragment) => Game.Log.Count(fragment);
}
