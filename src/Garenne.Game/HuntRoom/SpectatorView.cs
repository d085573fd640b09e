using System.Collections;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.EggHunt;
using Garenne.Game.Names;
using Garenne.Game.Rooms;
using Garenne.Game.Texts;

namespace Garenne.Game.HuntRoom;

/// <summary>
/// A latecomer watches the running match through a rabbit drawn at random, another every few seconds;
/// at every match's end each device is shown the winner turning under a banner with its name.
/// </summary>
public sealed class SpectatorView : GameBehaviour
{
    private float _clock;
    private TaskHandle? _presentation;

    public HuntRoomController Controller { get; set; } = null!;
    public HuntRoomCamera Camera { get; init; } = null!;
    public float SwitchSeconds { get; init; } = 10;
    public float WinnerSeconds { get; init; } = 7;
    public UiText? StatusLine { get; init; }
    public GameObject? Lobby { get; init; }
    public GameObject? PlayerCount { get; init; }

    /// <summary>
    /// Watching from the list of running matches: the watched rabbit changes only when the player asks
    /// (<see cref="Step"/>) or it leaves, and the line says so without waiting for a new match.
    /// </summary>
    public bool Deliberate { get; set; }

    /// <summary>The rabbit watched, if any.</summary>
    public RoomRabbit? Watched { get; private set; }

    /// <summary>The winner's presentation runs (the lobby line is its own then).</summary>
    public bool IsPresenting { get; private set; }

    /// <summary>The winner presented last, if still here.</summary>
    public RoomRabbit? Winner { get; private set; }

    private List<RoomRabbit> Rabbits() => Runtime.Scenes.FindObjectsOfType<RoomRabbit>()
        .Where(r => !r.IsDestroyed && r.GameObject.Tag == ObjectNames.PlayerTag).ToList();

    protected override void Update()
    {
        // The winner's presentation holds the camera and the line: no other rabbit is drawn meanwhile.
        if (IsPresenting) return;
        if (Controller.Status == HuntRoomStatus.WaitForNextGame)
        {
            _clock += Runtime.Time.DeltaTime;
            if ((_clock > SwitchSeconds && !Deliberate) || Watched is null or { IsDestroyed: true })
            {
                _clock = 0;
                ChangeRandom();
            }
        }
        else if (Watched is { IsDestroyed: true }) Stop();
    }

    public void ChangeRandom()
    {
        var rabbits = Rabbits();
        Watch(rabbits.Count == 0 ? null : rabbits[Runtime.Random.Range(0, rabbits.Count)]);
    }

    /// <summary>The next rabbit (+1) or the one before (-1), in view order, round the match's rabbits.</summary>
    public void Step(int direction)
    {
        if (IsPresenting || Controller.Status != HuntRoomStatus.WaitForNextGame) return;
        var rabbits = Rabbits().OrderBy(r => r.Network?.ViewId ?? 0).ToList();
        if (rabbits.Count == 0) return;
        var at = Watched == null ? -1 : rabbits.IndexOf(Watched);
        var next = at < 0 ? 0 : ((at + direction) % rabbits.Count + rabbits.Count) % rabbits.Count;
        _clock = 0;
        Watch(rabbits[next]);
    }

    private void Watch(RoomRabbit? rabbit)
    {
        Watched = rabbit;
        if (rabbit == null) return;
        Camera.Follow(rabbit.Transform);
        Lobby?.SetActive(true);
        PlayerCount?.SetActive(false);
        if (Deliberate) StatusLine?.Show(WatchTexts.Spectating, rabbit.Nickname);
        else StatusLine?.Show(HuntRoomTexts.Watching, rabbit.Nickname);
    }

    public void Stop()
    {
        var watched = Watched;
        Watched = null;
        // The winner's presentation keeps the camera and the line until it ends.
        if (IsPresenting) return;
        if (watched != null && Camera.Target == watched.Transform) Camera.Wait();
        if (StatusLine != null) StatusLine.Text = "";
    }

    /// <summary>The end of a match, on every device: the winner turns under its banner, then the lobby comes back.</summary>
    public void PresentWinner(int winnerViewId, bool beaten = false)
    {
        StopCoroutine(_presentation);
        _presentation = StartCoroutine(EndParty(winnerViewId, beaten));
    }

    private IEnumerator EndParty(int winnerViewId, bool beaten)
    {
        IsPresenting = true;
        var winner = Rabbits().FirstOrDefault(r => r.Network?.ViewId == winnerViewId);
        Winner = winner;
        if (winner != null)
        {
            Camera.Follow(winner.Transform);
            winner.ShowWinner(true);
            StatusLine?.Show(beaten ? HuntRoomTexts.FoundBeforeYou : HuntRoomTexts.HasWon, winner.Nickname);
        }
        yield return Wait.Seconds(WinnerSeconds);
        IsPresenting = false;
        Lobby?.SetActive(true);
        PlayerCount?.SetActive(true);
        if (winner is { IsDestroyed: false })
        {
            winner.ShowWinner(false);
            winner.SpinSlowly();
        }
        while (Controller.Status == HuntRoomStatus.ReadyToJoin)
        {
            if (Rabbits().Count == 0 || Camera.Target == null) Camera.Wait();
            yield return Wait.Seconds(0.1);
        }
    }
}
