/*
 * Counts the eggs taken in a match and turns the results into saved counters and achievements.
 * startParty resets the match, then each egg calls GetOeuf; reaching maxoeufs either announces the
 * win to the room or ends the solo game. In a room the win is only recorded when JoueurGagner is
 * called, which sends each device to Gagner or Perdre. Meanwhile Update runs two timers, one for
 * the wall-passing power and one for play time.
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
public sealed class manag : GameBehaviour
{
    public const float PowerSeconds = 10f;
    public const float PlayTimeStep = 30f;

    public UIScript? scrpt;
    public GameObject? skinEggs;
    public int oeufs;
    public int timeTwoParty = 30;
    public int maxoeufs;
    public int maxpains;
    public int maxoeufor;
    public int maxoeuskin;
    public string phrase = "";
    public bool superPouvroi;
    public float clock;
    public float clock2;

    /// <summary>
    /// Null when the object carries no room component; GetOeuf then looks for ServerSolo instead.
    /// </summary>
    private IEggHuntRoom? Room => GetComponent<IEggHuntRoom>();
    private PlayGamesScript PlayGames => PlayGamesScript.Of(Runtime);

    private void Unlock(string id)
    {
        if (scrpt != null) scrpt.Unlock(id);
        else PlayGames.UnlockAchievement(id);
    }

    /// <summary>
    /// Returns the total with this addition included, so callers compare their thresholds with the
    /// new value.
    /// </summary>
    private int Add(string key)
    {
        var v = Prefs.GetInt(key) + 1;
        Prefs.SetInt(key, v);
        return v;
    }

    public void GetOeuf(int idOeuf)
    {
        ShakeSystem.Shake(Runtime, ShakeSystem.Oeufs);
        // A skin egg returns before oeufs is touched, so it never brings the match closer to its
        // target.
        if (idOeuf == 1)
        {
            Unlock(GPGSIds.achievement_these_eggs_are_weird);
            Add(ProfileKeys.skinnedEggs);
            ShowSkinEggs();
            return;
        }
        if (idOeuf != 0) return;

        oeufs++;
        var room = Room;
        // Exact equality announces the win once: with a target of 8, the eighth egg matches and a
        // ninth would not.
        if (oeufs == maxoeufs)
        {
            if (room != null) room.SendJoueurGagner(room.LocalRabbitViewId ?? 0, room.LocalNickname);
            else if (GetComponent<ServerSolo>() is { } solo)
            {
                OnlineSave.Save(false);
                solo.EndGame();
            }
        }
        room?.SetRoomScore(oeufs);

        var total = Add(ProfileKeys.oeufLapin);
        // Each egg from the 50th to the 69th asks for the unlock again; from 70 on it is no longer
        // requested.
        if (total >= 50 && total < 70)
        {
            if (scrpt != null) scrpt.UnlockCiquanteOeufs();
            else Unlock(GPGSIds.achievement_i_like_eggs);
        }
        if (total >= 100 && total < 120) Unlock(GPGSIds.achievement_i_eat_eggs_all_the_time);
        if (scrpt != null) scrpt.UnlockOeuf();
        else Unlock(GPGSIds.achievement_oh_an_egg);
    }

    private void ShowSkinEggs()
    {
        if (skinEggs == null) return;
        skinEggs.SetActive(true);
        StartCoroutine(HideSkinEggs());
    }

    private IEnumerator HideSkinEggs()
    {
        yield return Wait.Seconds(5);
        skinEggs?.SetActive(false);
    }

    /// <summary>The room's remote call: someone reached the target. Runs on every device, the winner's included.</summary>
    public void JoueurGagner(int id, string joueur)
    {
        OnlineSave.Save(false);
        var room = Room;
        // A device with no rabbit of its own records neither a win nor a loss, but still passes
        // the end of the game to the room below.
        if (room?.LocalRabbitViewId is int mine)
        {
            if (id == mine) Gagner(joueur);
            else Perdre(joueur);
        }
        room?.Endgame(id);
    }

    public void Gagner(string joueur)
    {
        Runtime.Log.Info("Bravo " + joueur + " ! Vous avez trouvé tous les oeufs !");
        if (scrpt != null) scrpt.UnlockReussite();
        else Unlock(GPGSIds.achievement_wow);
        var wins = Add(ProfileKeys.reusite);
        // The third win passes the first test and the fifth passes both; later wins repeat the
        // requests.
        if (wins > 2) Unlock(GPGSIds.achievement_the_magnificent);
        if (wins > 4) Unlock(GPGSIds.achievement_the_supreme_master);
        PlayGames.ReportScore(wins);
    }

    public void Perdre(string joueur)
    {
        var room = Room;
        if (room == null) return;
        if (room.IsInGame)
        {
            Add(ProfileKeys.perdre);
            Unlock(GPGSIds.achievement_oh_damn_it);
            Runtime.Log.Info(joueur + " a trouvé les oeufs avant vous !");
        }
        else if (room.IsWaitingForNextGame) Runtime.Log.Info(joueur + " a trouvé les oeufs !");
    }

    /// <summary>
    /// Opens the walls and raises the flag that makes UpdateSuccess count clock2; that method
    /// closes the walls again once PowerSeconds have passed.
    /// </summary>
    public void spetialF()
    {
        Add(ProfileKeys.oeufLapinGold);
        ShakeSystem.Shake(Runtime, ShakeSystem.Vent);
        GetComponent<LoadMapper>()?.ChangeWalls(false);
        superPouvroi = true;
        Unlock(GPGSIds.achievement_gold);
    }

    public void startParty()
    {
        clock = 0;
        clock2 = 0;
        oeufs = 0;
        superPouvroi = false;
    }

    /// <summary>
    /// Unlike startParty, this leaves superPouvroi alone, so a power already running gets its full
    /// ten seconds again.
    /// </summary>
    public void StartSuccesGP()
    {
        clock = 0;
        clock2 = 0;
        oeufs = 0;
    }

    /// <summary>Leaves the room, then opens <paramref name="level"/> once the connection is closed.</summary>
    public IEnumerator DoSwitchLevel(string level)
    {
        var link = GetComponent<IRoomLink>();
        // The scene must not change while the link is open, so the loop checks it once a frame;
        // with no link the scene loads at once.
        link?.Disconnect();
        while (link != null && link.IsConnected) yield return Wait.NextFrame;
        Runtime.Scenes.LoadScene(level);
    }

    protected override void Update()
    {
        UpdateSuccess();
        phrase = oeufs == maxoeufs
            ? "Vous avez terminé !"
            : oeufs.ToString(CultureInfo.InvariantCulture) + " oeufs sur " + maxoeufs.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateSuccess()
    {
        var dt = Runtime.Time.DeltaTime;
        if (superPouvroi)
        {
            clock2 += dt;
            if (clock2 > PowerSeconds)
            {
                superPouvroi = false;
                clock2 = 0;
                GetComponent<LoadMapper>()?.ChangeWalls(true);
            }
        }
        clock += dt;
        // Play time is saved in blocks of 30 seconds. The clock restarts from zero, so a block cut
        // short by startParty is not counted.
        if (clock > PlayTimeStep)
        {
            clock = 0;
            var played = Prefs.GetInt(ProfileKeys.tempdejeu) + (int)PlayTimeStep;
            Prefs.SetInt(ProfileKeys.tempdejeu, played);
            // The total grows by 30, so counting from zero the values 630, 660 and 690 pass this
            // test, while 600 does not.
            if (played > 600 && played < 700)
            {
                if (scrpt != null) scrpt.UnlockPlusDixMinSurJeu();
                else Unlock(GPGSIds.achievement_i_like_this_game);
            }
            if (played > 1200 && played < 1300) Unlock(GPGSIds.achievement_this_game_is_the_best_rabbit_game_ever);
        }
    }
}
