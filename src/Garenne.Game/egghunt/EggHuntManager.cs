/*
 * Keeps the state of one egg-hunt match and turns its events into profile counters and
 * achievements. Pickups come in through CollectPickup; reaching the target either announces the
 * win to the room or ends the solo hunt. In a room, the result is counted only when OnPlayerWon
 * comes back, which then calls Win or Lose. Update runs Tick each frame for the wall power and
 * play time. Room, solo hunt and map switcher are looked up on the same game object.
 */
using System.Collections;
using System.Globalization;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Game.Achievements;
using Garenne.Game.Profile;
using Garenne.Game.Settings;

namespace Garenne.Game.EggHunt;

/// <summary>
/// The rules of an egg-hunt match: eggs towards the target, the win or loss, the golden egg's
/// wall-passing power, play time, and the profile counters and achievements they feed.
/// </summary>
public sealed class EggHuntManager : GameBehaviour
{
    public const float PowerSeconds = 10f;
    public const float PlayTimeStep = 30f;

    public AchievementsFacade? Achievements { get; set; }
    public GameObject? SkinEggsBadge { get; set; }
    /// <summary>
    /// Ordinary eggs of this match only; the lifetime total is kept in Prefs under
    /// ProfileKeys.EggsFound.
    /// </summary>
    public int EggsFound { get; set; }
    public int SecondsBetweenMatches { get; set; } = 30;
    public int EggTarget { get; set; }
    public int BreadCount { get; set; }
    public int GoldenEggCount { get; set; }
    public int SkinEggCount { get; set; }
    public string ProgressText { get; set; } = "";
    public bool PowerActive { get; set; }
    /// <summary>
    /// Seconds since play time was last credited, not the length of the match: Tick puts it back to
    /// zero at each step.
    /// </summary>
    public float PlayClock { get; set; }
    public float PowerClock { get; set; }

    /// <summary>
    /// Null when no room component sits on this object; callers take that as a hunt without a room.
    /// </summary>
    private IEggHuntRoom? Room => GetComponent<IEggHuntRoom>();
    private GamesReporter PlayGames => GamesReporter.Of(Runtime);

    private void Unlock(string id)
    {
        if (Achievements != null) Achievements.Unlock(id);
        else PlayGames.UnlockAchievement(id);
    }

    /// <summary>
    /// Adds one to a stored profile counter and returns the new total, which callers compare with
    /// achievement thresholds.
    /// </summary>
    private int Add(string key)
    {
        var v = Prefs.GetInt(key) + 1;
        Prefs.SetInt(key, v);
        return v;
    }

    public void CollectPickup(int idOeuf)
    {
        VibrationPlayer.Shake(Runtime, VibrationPlayer.Egg);
        if (idOeuf == 1)
        {
            // A skin egg has its own counter and returns here, so it never counts towards the
            // target.
            Unlock(GamesServiceIds.TheseEggsAreWeird);
            Add(ProfileKeys.SkinEggsFound);
            ShowSkinEggs();
            return;
        }
        if (idOeuf != 0) return;

        EggsFound++;
        var room = Room;
        // Equality rather than "at least" announces the win once: with a target of 10, the tenth
        // egg sends it and an eleventh does not.
        if (EggsFound == EggTarget)
        {
            // Win is not called here: the winner's own device also receives OnPlayerWon, and
            // calling it twice would count two wins.
            if (room != null) room.SendPlayerWon(room.LocalRabbitViewId ?? 0, room.LocalNickname);
            else if (GetComponent<SoloHunt>() is { } solo)
            {
                CloudSave.Save(false);
                solo.EndGame();
            }
        }
        room?.SetRoomScore(EggsFound);

        var total = Add(ProfileKeys.EggsFound);
        // Each egg from 50 to 69 sends the unlock again, so it must bear repeating; from 70 on it
        // is no longer sent.
        if (total >= 50 && total < 70)
        {
            if (Achievements != null) Achievements.UnlockFiftyEggs();
            else Unlock(GamesServiceIds.ILikeEggs);
        }
        if (total >= 100 && total < 120) Unlock(GamesServiceIds.IEatEggsAllTheTime);
        if (Achievements != null) Achievements.UnlockFirstEgg();
        else Unlock(GamesServiceIds.OhAnEgg);
    }

    private void ShowSkinEggs()
    {
        if (SkinEggsBadge == null) return;
        SkinEggsBadge.SetActive(true);
        StartCoroutine(HideSkinEggs());
    }

    private IEnumerator HideSkinEggs()
    {
        yield return Wait.Seconds(5);
        SkinEggsBadge?.SetActive(false);
    }

    /// <summary>The room's remote call: someone reached the target. Runs on every device, the winner's included.</summary>
    public void OnPlayerWon(int id, string joueur)
    {
        CloudSave.Save(false);
        var room = Room;
        // A device without a local rabbit records neither win nor loss, but still ends the match
        // below.
        if (room?.LocalRabbitViewId is int mine)
        {
            if (id == mine) Win(joueur);
            else Lose(joueur);
        }
        // Comes after Lose, which reads the room's state to decide whether the loss counts.
        room?.EndMatch(id);
    }

    public void Win(string joueur)
    {
        Runtime.Log.Info("Bravo " + joueur + " ! Vous avez trouvé tous les oeufs !");
        if (Achievements != null) Achievements.UnlockWin();
        else Unlock(GamesServiceIds.Wow);
        var wins = Add(ProfileKeys.Wins);
        // The third win unlocks the first of these and the fifth the second. The score reported is
        // the lifetime number of wins, not eggs.
        if (wins > 2) Unlock(GamesServiceIds.Magnificent);
        if (wins > 4) Unlock(GamesServiceIds.SupremeMaster);
        PlayGames.ReportScore(wins);
    }

    /// <summary>
    /// Counts a loss only for a player who was in the match; one waiting for the next game just
    /// gets a log line.
    /// </summary>
    public void Lose(string joueur)
    {
        var room = Room;
        if (room == null) return;
        if (room.IsInGame)
        {
            Add(ProfileKeys.Losses);
            Unlock(GamesServiceIds.OhDamnIt);
            Runtime.Log.Info(joueur + " a trouvé les oeufs avant vous !");
        }
        else if (room.IsWaitingForNextGame) Runtime.Log.Info(joueur + " a trouvé les oeufs !");
    }

    /// <summary>
    /// Opens the walls and starts the power; Tick makes them solid again once PowerClock passes
    /// PowerSeconds.
    /// </summary>
    public void CollectGoldenEgg()
    {
        Add(ProfileKeys.GoldenEggsFound);
        VibrationPlayer.Shake(Runtime, VibrationPlayer.Wind);
        GetComponent<MapSwitcher>()?.SetWallsSolid(false);
        PowerActive = true;
        Unlock(GamesServiceIds.Gold);
    }

    public void StartMatch()
    {
        PlayClock = 0;
        PowerClock = 0;
        EggsFound = 0;
        PowerActive = false;
    }

    /// <summary>
    /// Unlike StartMatch, leaves PowerActive alone, so a power in progress goes on with its clock
    /// back at zero.
    /// </summary>
    public void ResetCounters()
    {
        PlayClock = 0;
        PowerClock = 0;
        EggsFound = 0;
    }

    /// <summary>Leaves the room, then opens <paramref name="level"/> once the connection is closed.</summary>
    public IEnumerator LeaveRoomAndLoad(string level)
    {
        var link = GetComponent<IRoomLink>();
        link?.Disconnect();
        while (link != null && link.IsConnected) yield return Wait.NextFrame;
        Runtime.Scenes.LoadScene(level);
    }

    protected override void Update()
    {
        Tick();
        ProgressText = EggsFound == EggTarget
            ? "Vous avez terminé !"
            : EggsFound.ToString(CultureInfo.InvariantCulture) + " oeufs sur " + EggTarget.ToString(CultureInfo.InvariantCulture);
    }

    public void Tick()
    {
        var dt = Runtime.Time.DeltaTime;
        if (PowerActive)
        {
            PowerClock += dt;
            if (PowerClock > PowerSeconds)
            {
                PowerActive = false;
                PowerClock = 0;
                GetComponent<MapSwitcher>()?.SetWallsSolid(true);
            }
        }
        PlayClock += dt;
        if (PlayClock > PlayTimeStep)
        {
            PlayClock = 0;
            var played = Prefs.GetInt(ProfileKeys.PlayTime) + (int)PlayTimeStep;
            Prefs.SetInt(ProfileKeys.PlayTime, played);
            // Play time grows by 30, and both bounds are exclusive: counting from zero, 600 does
            // not pass, 630, 660 and 690 do, and 720 is past the window.
            if (played > 600 && played < 700)
            {
                if (Achievements != null) Achievements.UnlockTenMinutes();
                else Unlock(GamesServiceIds.ILikeThisGame);
            }
            if (played > 1200 && played < 1300) Unlock(GamesServiceIds.BestRabbitGameEver);
        }
    }
}
