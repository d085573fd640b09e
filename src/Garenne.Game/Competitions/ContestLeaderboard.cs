using System.Globalization;
using Garenne.Engine.Core;
using Garenne.Engine.Ui;
using Garenne.Engine.Web;
using Garenne.Game.Achievements;
using Garenne.Game.EggHunt;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Texts;

namespace Garenne.Game.Competitions;

/// <summary>
/// The competition's leaderboard on the service: everyone's best, the player's submission after a game
/// (with the session's token; the service checks it against the account posted), the place, message and
/// gift, the rabbits standing for the others, and the problem panel's retry. Nothing is retried on its own.
/// </summary>
public sealed class ContestLeaderboard : GameBehaviour
{
    private readonly List<WanderingRabbit> _rabbits = new();
    private ScoreRequests? _requests;
    private int _fetches;

    /// <summary>The rows of the last fetch, in the service's order.</summary>
    public IReadOnlyList<ContestEntry> Entries { get; private set; } = [];
    /// <summary>A fetch has failed (never cleared): boards that were never filled say so.</summary>
    public bool Error { get; private set; }
    public PendingRequest Pending { get; private set; }
    /// <summary>The score whose submission failed, kept for the retry.</summary>
    public int FailedScore { get; private set; }
    public ContestOutcome? LastOutcome { get; private set; }
    /// <summary>Every fetch that succeeded so far.</summary>
    public int Fetches => _fetches;

    public RankingList? List { get; init; }
    public GameObject? WaitingForServer { get; init; }
    public GameObject? Problem { get; init; }
    public UiText? ProblemText { get; init; }
    public AchievementsFacade? Achievements { get; init; }
    /// <summary>Makes one rabbit that stands for another participant on the field.</summary>
    public Func<WanderingRabbit>? MakeRabbit { get; init; }

    /// <summary>The rabbits of the current game.</summary>
    public IReadOnlyList<WanderingRabbit> Rabbits => _rabbits;

    /// <summary>A fetch succeeded: the entries are new.</summary>
    public event Action? ScoresReceived;
    /// <summary>A finished game was placed: message and gift are ready.</summary>
    public event Action<ContestOutcome, int>? GameRanked;

    private ScoreRequests Requests => _requests ??= new ScoreRequests(Runtime);

    protected override void Start() => Fetch();

    /// <summary>Fetches everyone's best again.</summary>
    public void Fetch()
    {
        Pending = PendingRequest.FetchScores;
        WaitingForServer?.SetActive(true);
        var call = Requests.Top();
        call.Completed += OnScores;
    }

    private void OnScores(WebCall call)
    {
        if (IsDestroyed) return;
        WaitingForServer?.SetActive(false);
        if (!call.Succeeded)
        {
            Runtime.Log.Warning("Classement du concours injoignable : " + AccountSession.Reason(call));
            Error = true;
            ShowProblem(ContestTexts.NoServer);
            return;
        }
        Pending = PendingRequest.None;
        Entries = ContestScores.Parse(call.Text, out var skipped);
        if (skipped > 0) Runtime.Log.Warning(skipped.ToString(CultureInfo.InvariantCulture) + " entrée(s) illisible(s) du classement ignorée(s).");
        _fetches++;
        List?.Show(Entries, ContestTexts.RowEggs);
        ScoresReceived?.Invoke();
    }

    /// <summary>Submits a finished game's score when it beats the player's best; places it either way.</summary>
    public void Submit(int score)
    {
        var player = CloudSave.Player;
        if (!ContestRanking.IsNewBest(Entries, player.Name, score))
        {
            Pending = PendingRequest.None;
            Rank(score);
            return;
        }
        Pending = PendingRequest.SubmitScore;
        FailedScore = score;
        WaitingForServer?.SetActive(true);
        var id = player.Id;
        Runtime.Log.Info("MEMBRE : " + id.ToString(CultureInfo.InvariantCulture));
        var call = Requests.Insert(id, score);
        call.Completed += c => OnSubmitted(c, id, score);
    }

    private void OnSubmitted(WebCall call, int id, int score)
    {
        if (IsDestroyed) return;
        WaitingForServer?.SetActive(false);
        if (call.Succeeded && call.Text == WebFields.Ok)
        {
            Pending = PendingRequest.None;
            // The name the service ranks the player under: the player's own row and the prizes are found by it.
            var name = CloudSave.Player.Name;
            if (Runtime.Profile.GetString(ProfileKeys.Competition) != name) Runtime.Profile.SetString(ProfileKeys.Competition, name);
            Rank(score);
            return;
        }
        if (AccountSession.IsExpiry(call))
        {
            CloudSave.SessionRefused(id);
            ShowProblem(ContestTexts.SignInAgain);
        }
        else if (call.HasReply && call.Text.StartsWith(WebFields.Error + ";", StringComparison.Ordinal))
        {
            Runtime.Log.Warning("Score du concours refusé : " + AccountSession.Reason(call));
            ShowProblem(ContestTexts.Refused, AccountSession.Reason(call));
        }
        else
        {
            Runtime.Log.Warning("Score du concours non envoyé : " + AccountSession.Reason(call));
            ShowProblem(ContestTexts.NoServer);
        }
    }

    private void Rank(int score)
    {
        var player = CloudSave.Player;
        var outcome = ContestRanking.Place(Entries, player.Id, player.Name, score);
        LastOutcome = outcome;
        List?.Show(outcome.Rows, ContestTexts.RowEggs);
        if (outcome.Podium) Achievements?.Unlock(GamesServiceIds.OnThePodium);
        Entries = Entries.Select(e => e.Id == player.Id ? e with { Score = outcome.Best } : e).ToList();
        Runtime.Log.Info($"contest score {score.ToString(CultureInfo.InvariantCulture)} rank {(outcome.Rank + 1).ToString(CultureInfo.InvariantCulture)} gift {outcome.Gift.ToString(CultureInfo.InvariantCulture)}");
        Fetch();
        GameRanked?.Invoke(outcome, score);
    }

    /// <summary>Replaces the last game's rabbits by up to ten dressed as the other participants.</summary>
    public void PlaceRabbits()
    {
        foreach (var r in _rabbits)
            if (!r.IsDestroyed) Destroy(r.GameObject);
        _rabbits.Clear();
        if (MakeRabbit == null) return;
        foreach (var entry in ContestRanking.Rabbits(Entries, CloudSave.Player.Name))
        {
            var rabbit = MakeRabbit();
            rabbit.Spawn(entry.Pseudo, entry.Summary.Colour, Content.SkinCatalog.IsValid(entry.Summary.CurrentSkin) ? entry.Summary.CurrentSkin : 0);
            _rabbits.Add(rabbit);
        }
    }

    /// <summary>The problem panel's control: sends again what failed.</summary>
    public void Retry()
    {
        Problem?.SetActive(false);
        switch (Pending)
        {
            case PendingRequest.SubmitScore: Submit(FailedScore); break;
            case PendingRequest.FetchScores: Fetch(); break;
        }
    }

    private void ShowProblem(TextKey text, params object?[] args)
    {
        ProblemText?.Show(text, args);
        Problem?.SetActive(true);
    }
}
