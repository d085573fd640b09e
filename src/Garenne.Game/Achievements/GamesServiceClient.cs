using System.Globalization;
using Garenne.Engine;
using Garenne.Game.Names;
using Garenne.Game.Profile;
using Garenne.Game.Services;

namespace Garenne.Game.Achievements;

/// <summary>
/// Our stand-in for the phone's games service. It keeps the player's achievements and best score in
/// a small file of the profile folder (so the in-game screens have something to show offline), and
/// forwards them to the web service's games endpoints when an account session is open.
/// </summary>
public sealed class GamesServiceClient : IGamesService
{
    public const string FileName = "games-service.txt";

    private readonly GameRuntime _runtime;
    private readonly List<GamesRequest> _requests = new();
    private readonly SortedSet<string> _unlocked = new(StringComparer.Ordinal);
    private long _bestScore;

    public GamesServiceClient(GameRuntime runtime)
    {
        _runtime = runtime;
        Load();
    }

    /// <summary>False simulates a player who refuses or cannot sign in.</summary>
    public bool SignInAvailable { get; set; } = true;

    /// <summary>The signed-in account's number, when the game has one; achievements then also go to the web service.</summary>
    public Func<int?> AccountId { get; set; } = () => null;

    public bool IsAuthenticated { get; private set; }
    public bool DebugLog { get; set; }

    /// <summary>Every request that reached the service this run, oldest first.</summary>
    public IReadOnlyList<GamesRequest> Requests => _requests;
    public IReadOnlyCollection<string> Unlocked => _unlocked;
    public long BestScore => _bestScore;

    public void Authenticate(Action<bool> done)
    {
        IsAuthenticated = SignInAvailable;
        done(IsAuthenticated);
    }

    public void ReportProgress(string achievementId, double progress)
    {
        _requests.Add(new GamesRequest(achievementId, 0, false));
        if (DebugLog) _runtime.Log.Info("Succès " + achievementId + " : " + progress.ToString(CultureInfo.InvariantCulture));
        if (progress < 100 || !_unlocked.Add(achievementId)) return;
        Save();
        if (AccountId() is int id && _runtime.Web.BearerToken != null)
            _runtime.Web.PostForm(Url(WebPaths.AchievementUnlock), ("id", id.ToString(CultureInfo.InvariantCulture)), ("achievement", achievementId));
    }

    public void ReportScore(long score, string leaderboardId)
    {
        _requests.Add(new GamesRequest(leaderboardId, score, true));
        if (score > _bestScore)
        {
            _bestScore = score;
            Save();
        }
        var player = _runtime.Profile.GetString(ProfileKeys.Nickname);
        if (player.Length == 0) return;
        _runtime.Web.PostForm(Url(WebPaths.Leaderboard), ("board", leaderboardId), ("player", player),
            ("score", score.ToString(CultureInfo.InvariantCulture)));
    }

    public void ShowAchievementsUI() => _runtime.Scenes.LoadScene(SceneNames.Achievements);
    public void ShowLeaderboardUI() => _runtime.Scenes.LoadScene(SceneNames.Leaderboard);

    private string Url(string path) => _runtime.Service<GameConfig>().Url(path);

    private string FilePath => Path.Combine(_runtime.Options.ProfileDirectory, FileName);

    private void Load()
    {
        try
        {
            if (!File.Exists(FilePath)) return;
            foreach (var line in File.ReadAllLines(FilePath))
            {
                if (line.StartsWith("score=", StringComparison.Ordinal)) long.TryParse(line.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out _bestScore);
                else if (line.Length > 0) _unlocked.Add(line);
            }
        }
        catch (IOException e) { _runtime.Log.Warning("Succès illisibles : " + e.Message); }
    }

    private void Save()
    {
        try
        {
            var tmp = FilePath + ".tmp";
            File.WriteAllLines(tmp, _unlocked.Append("score=" + _bestScore.ToString(CultureInfo.InvariantCulture)));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (IOException e) { _runtime.Log.Warning("Succès non enregistrés : " + e.Message); }
    }
}
