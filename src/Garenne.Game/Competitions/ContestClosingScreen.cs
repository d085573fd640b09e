using System.Collections;
using System.Globalization;
using Garenne.Engine.Core;
using Garenne.Engine.Tasks;
using Garenne.Engine.Ui;
using Garenne.Game.Content;
using Garenne.Game.Economy;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>
/// After a competition closed: its final ranking in points and the prize skins the player won, unlocked
/// in the profile and saved to the cloud at once, so the next launch's restore cannot take them back.
/// </summary>
public sealed class ContestClosingScreen : GameBehaviour
{
    public const float Delay = 3f;

    private ContestRequests? _requests;
    private bool _running;

    public GameObject Canvas { get; init; } = null!;
    public GameObject? Waiting { get; init; }
    public GameObject? Problem { get; init; }
    public GameObject? Ranking { get; init; }
    public RankingList? List { get; init; }
    public UiText? Prizes { get; init; }

    /// <summary>The final rows, best first.</summary>
    public IReadOnlyList<(int Score, string Name)> FinalRanking { get; private set; } = [];
    public int GiftLevel { get; private set; } = ContestPrizes.NoPart;
    public IReadOnlyList<int> Unlocked { get; private set; } = [];
    /// <summary>Raised once the screen has shown its ranking and prizes.</summary>
    public event Action? Done;

    private ContestRequests Requests => _requests ??= new ContestRequests(Runtime);

    protected override void Awake() => Canvas.SetActive(false);

    /// <summary>Runs the whole sequence: the pause, the ranking, the gift list, the prizes. The problem panel's control calls it again.</summary>
    public void Check()
    {
        if (_running) return;
        _running = true;
        Problem?.SetActive(false);
        StartCoroutine(Run());
    }

    /// <summary>
    /// While another competition runs: opens the screen only when the last closed one gave this player a
    /// prize not yet in the profile.
    /// </summary>
    public void CheckForPrizes()
    {
        var name = Runtime.Profile.GetString(ProfileKeys.Competition);
        if (name.Length == 0) return;
        Requests.Gifts().Completed += call =>
        {
            if (IsDestroyed || !call.Succeeded) return;
            var level = ContestPrizes.GiftLevel(call.Text, name, out _);
            if (ContestPrizes.SkinsFor(level).Any(s => Wallet.For(Runtime).StoredState(s) != SkinState.Usable)) Check();
        };
    }

    private IEnumerator Run()
    {
        yield return Wait.Seconds(Delay);
        Canvas.SetActive(true);
        Waiting?.SetActive(true);
        var scores = Requests.FinalScores();
        yield return scores;
        Waiting?.SetActive(false);
        if (!scores.Succeeded)
        {
            Fail("Classement final injoignable : " + AccountSession.Reason(scores));
            yield break;
        }
        var gifts = Requests.Gifts();
        yield return gifts;
        if (!gifts.Succeeded)
        {
            Fail("Liste des cadeaux injoignable : " + AccountSession.Reason(gifts));
            yield break;
        }
        var prefs = Runtime.Profile;
        var name = prefs.GetString(ProfileKeys.Competition);
        if (name.Length > 0) Runtime.Log.Info(name + " a participé");
        GiftLevel = ContestPrizes.GiftLevel(gifts.Text, name, out var badGifts);
        FinalRanking = ContestPrizes.FinalRanking(scores.Text, out var badScores);
        if (badGifts + badScores > 0) Runtime.Log.Warning((badGifts + badScores).ToString(CultureInfo.InvariantCulture) + " ligne(s) illisible(s) dans les résultats du concours ignorée(s).");

        Unlocked = ContestPrizes.SkinsFor(GiftLevel);
        var changed = false;
        using (prefs.Batch())
        {
            foreach (var skin in Unlocked)
            {
                if (prefs.GetInt(ProfileKeys.Skin(skin)) == (int)SkinState.Usable) continue;
                prefs.SetInt(ProfileKeys.Skin(skin), (int)SkinState.Usable);
                changed = true;
            }
        }
        // The restore at the next launch replaces skin states: the prizes must be in the cloud copy first.
        if (changed) CloudSave.Save();

        Ranking?.SetActive(true);
        List?.Show(FinalRanking.Select(r => new ContestEntry(-1, r.Name, r.Score, new PlayerSummary())).ToList(), ContestTexts.RowPoints);
        if (Prizes != null)
        {
            var names = Unlocked.Select(s => Runtime.TryService<LanguageSetting>()?.Text(SkinCatalog.Skins[s].Name) ?? SkinCatalog.Skins[s].Name.French);
            if (Unlocked.Count == 0) Prizes.Show(ContestTexts.NoPart);
            else Prizes.Text = (Runtime.TryService<LanguageSetting>()?.Text(ContestTexts.PrizesWon) ?? ContestTexts.PrizesWon.French) + " " + string.Join(", ", names);
        }
        var place = FinalRanking.ToList().FindIndex(r => name.Length > 0 && r.Name == name);
        Runtime.Log.Info($"contest closed rank {(place + 1).ToString(CultureInfo.InvariantCulture)} prizes {(Unlocked.Count == 0 ? "none" : string.Join(",", Unlocked))}");
        _running = false;
        Done?.Invoke();
    }

    private void Fail(string line)
    {
        Runtime.Log.Warning(line);
        Problem?.SetActive(true);
        _running = false;
    }
}
