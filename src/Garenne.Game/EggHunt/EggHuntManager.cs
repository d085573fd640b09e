using System.Collections;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Game.Achievements;
using Garenne.Game.Profile;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>
/// Drives the hunt's <see cref="EggHuntRules"/> on the manager object: feeds it pickups and frame time,
/// and carries out its decisions (the win sent to the room or the solo end, the walls, the badge).
/// </summary>
public sealed class EggHuntManager : GameBehaviour
{
    /// <summary>The skin-egg badge stays up this long after a skin egg.</summary>
    public const float SkinEggsBadgeSeconds = 5f;

    public AchievementsFacade? Achievements { get; init; }
    public GameObject? SkinEggsBadge { get; init; }
    public int SecondsBetweenMatches { get; init; } = 30;
    public int EggTarget { get; init; }
    public int BreadCount { get; init; }
    public int GoldenEggCount { get; init; }
    public int SkinEggCount { get; init; }

    /// <summary>The match rules; made when the component wakes, with <see cref="EggTarget"/>.</summary>
    public EggHuntRules Rules { get; private set; } = null!;

    /// <summary>The room of a room game (none in the solo hunt); <see cref="HuntRoom"/>'s link sets itself here.</summary>
    public IEggHuntRoom? Room { get; set; }

    /// <summary>The scene's maps, whose walls the golden egg opens.</summary>
    public MapSwitcher? Maps { get; set; }

    /// <summary>The solo hunt that ends when the target egg is taken (none in a room).</summary>
    public SoloHunt? Solo { get; set; }

    private GamesReporter Reporter => GamesReporter.Of(Runtime);

    protected override void Awake() => Rules = new EggHuntRules(Prefs, EggTarget, Unlock);

    private void Unlock(string id)
    {
        if (Achievements != null) Achievements.Unlock(id);
        else Reporter.UnlockAchievement(id);
    }

    /// <summary>An egg was taken: kind 0 is an ordinary egg, kind 1 a skin egg.</summary>
    public void CollectPickup(int kind)
    {
        VibrationPlayer.Shake(Runtime, VibrationPlayer.Egg);
        if (kind == EggPickup.SkinEgg)
        {
            Rules.CollectSkinEgg();
            ShowSkinEggs();
            return;
        }
        if (kind != EggPickup.OrdinaryEgg) return;

        var room = Room;
        if (Rules.CollectEgg())
        {
            if (room != null) room.SendPlayerWon(room.LocalRabbitViewId ?? 0, room.LocalNickname);
            else if (Solo is { } solo)
            {
                CloudSave.Save(false);
                solo.EndGame();
            }
        }
        room?.SetRoomScore(Rules.EggsFound);
    }

    private void ShowSkinEggs()
    {
        if (SkinEggsBadge == null) return;
        SkinEggsBadge.SetActive(true);
        StartCoroutine(HideSkinEggs());
    }

    private IEnumerator HideSkinEggs()
    {
        yield return Wait.Seconds(SkinEggsBadgeSeconds);
        SkinEggsBadge?.SetActive(false);
    }

    /// <summary>The room heard a winner: someone reached the target. Runs on every device, the winner's included, before the room ends the match.</summary>
    public void OnPlayerWon(int id, string player)
    {
        CloudSave.Save(false);
        if (Room?.LocalRabbitViewId is int mine)
        {
            if (id == mine) Win(player);
            else Lose(player);
        }
        EndPower();
    }

    public void Win(string player)
    {
        Runtime.Log.Info("Bravo " + player + " ! Vous avez trouvé tous les oeufs !");
        Reporter.ReportScore(Rules.RecordWin());
        // The win-count text reads this count; the win itself is counted in "reusite" too.
        Prefs.SetInt(ProfileKeys.Victories, Prefs.GetInt(ProfileKeys.Victories) + 1);
        Prefs.SetString(ProfileKeys.Winner, player);
    }

    public void Lose(string player)
    {
        var room = Room;
        if (room == null) return;
        // The losing message names the winner.
        Prefs.SetString(ProfileKeys.Winner, player);
        if (room.IsInGame)
        {
            Rules.RecordLoss();
            Runtime.Log.Info(player + " a trouvé les oeufs avant vous !");
        }
        else if (room.IsWaitingForNextGame) Runtime.Log.Info(player + " a trouvé les oeufs !");
    }

    public void CollectGoldenEgg()
    {
        Rules.CollectGoldenEgg();
        VibrationPlayer.Shake(Runtime, VibrationPlayer.Wind);
        Maps?.SetWallsSolid(false);
    }

    public void StartMatch()
    {
        Rules.StartMatch();
        Room?.OpenMatch();
        Maps?.SetWallsSolid(true);
    }

    /// <summary>The match is over for this player: the power ends and the walls close.</summary>
    public void EndPower()
    {
        Rules.EndPower();
        Maps?.SetWallsSolid(true);
    }

    public void ResetCounters() => Rules.ResetCounters();

    protected override void Update()
    {
        if (Rules.Tick(Runtime.Time.DeltaTime)) Maps?.SetWallsSolid(true);
    }
}
