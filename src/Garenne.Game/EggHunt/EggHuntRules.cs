using System.Globalization;
using Garenne.Engine.Profile;
using Garenne.Game.Achievements;
using Garenne.Game.Profile;

namespace Garenne.Game.EggHunt;

/// <summary>
/// The rules of one player's egg hunt: eggs towards the target, the win or loss, the golden egg's
/// wall-passing power, play time, and the profile counters and achievements they feed. Plain state:
/// <see cref="EggHuntManager"/> feeds it frame time and pickups and carries out what it decides.
/// </summary>
public sealed class EggHuntRules
{
    public const float PowerSeconds = 10f;
    public const float PlayTimeStep = 30f;

    private readonly ProfileStore _profile;
    private readonly Action<string> _unlock;

    /// <param name="unlock">Asks for an achievement by its games-service id.</param>
    public EggHuntRules(ProfileStore profile, int eggTarget, Action<string> unlock)
    {
        _profile = profile;
        _unlock = unlock;
        EggTarget = eggTarget;
    }

    public int EggTarget { get; }
    public int EggsFound { get; private set; }
    /// <summary>This match's target was reached (once per match, however many eggs follow).</summary>
    public bool TargetReached { get; private set; }
    public bool PowerActive { get; private set; }
    /// <summary>Seconds the current golden-egg power has run.</summary>
    public float PowerClock { get; private set; }
    public float PowerSecondsLeft => PowerActive ? PowerSeconds - PowerClock : 0f;
    /// <summary>Seconds of play not yet credited to the profile's play time.</summary>
    public float PlayClock { get; private set; }

    /// <summary>Counts an ordinary egg; true for the one egg that reaches the target.</summary>
    public bool CollectEgg()
    {
        EggsFound++;
        var reached = !TargetReached && EggsFound == EggTarget;
        if (reached) TargetReached = true;
        var total = Increment(ProfileKeys.EggsFound);
        if (total >= 50 && total < 70) _unlock(GamesServiceIds.ILikeEggs);
        if (total >= 100 && total < 120) _unlock(GamesServiceIds.IEatEggsAllTheTime);
        _unlock(GamesServiceIds.OhAnEgg);
        return reached;
    }

    public void CollectSkinEgg()
    {
        _unlock(GamesServiceIds.TheseEggsAreWeird);
        Increment(ProfileKeys.SkinEggsFound);
    }

    /// <summary>Starts the wall-passing power; a second golden egg during it does not lengthen it.</summary>
    public void CollectGoldenEgg()
    {
        Increment(ProfileKeys.GoldenEggsFound);
        PowerActive = true;
        _unlock(GamesServiceIds.Gold);
    }

    /// <summary>Counts a win; returns the new win count (the leaderboard score).</summary>
    public int RecordWin()
    {
        _unlock(GamesServiceIds.Wow);
        var wins = Increment(ProfileKeys.Wins);
        if (wins > 2) _unlock(GamesServiceIds.Magnificent);
        if (wins > 4) _unlock(GamesServiceIds.SupremeMaster);
        return wins;
    }

    public void RecordLoss()
    {
        Increment(ProfileKeys.Losses);
        _unlock(GamesServiceIds.OhDamnIt);
    }

    /// <summary>A new match: no eggs, no power.</summary>
    public void StartMatch()
    {
        ResetCounters();
        EndPower();
    }

    /// <summary>Ends the golden egg's power at once (the match ended or starts over).</summary>
    public void EndPower()
    {
        PowerActive = false;
        PowerClock = 0;
    }

    /// <summary>Clears the match's counters and clocks but leaves a running power alone.</summary>
    public void ResetCounters()
    {
        PlayClock = 0;
        PowerClock = 0;
        EggsFound = 0;
        TargetReached = false;
    }

    /// <summary>Advances the clocks; true when the power ran out during this step.</summary>
    public bool Tick(float dt)
    {
        var powerEnded = false;
        if (PowerActive)
        {
            PowerClock += dt;
            if (PowerClock > PowerSeconds)
            {
                PowerActive = false;
                PowerClock = 0;
                powerEnded = true;
            }
        }
        PlayClock += dt;
        if (PlayClock > PlayTimeStep)
        {
            PlayClock = 0;
            var played = _profile.GetInt(ProfileKeys.PlayTime) + (int)PlayTimeStep;
            _profile.SetInt(ProfileKeys.PlayTime, played);
            if (played > 600 && played < 700) _unlock(GamesServiceIds.ILikeThisGame);
            if (played > 1200 && played < 1300) _unlock(GamesServiceIds.BestRabbitGameEver);
        }
        return powerEnded;
    }

    private int Increment(string key)
    {
        var v = _profile.GetInt(key) + 1;
        _profile.SetInt(key, v);
        return v;
    }
}
