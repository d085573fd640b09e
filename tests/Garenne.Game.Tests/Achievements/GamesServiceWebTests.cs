/*
 * Drives the game client against a running WebServiceHost: an account is created over HTTP,
 * achievements and a score are reported, and the service is then asked what it holds. Calls
 * complete only while the runtime runs, so Wait keeps it going until each is done.
 */
using Garenne.Engine.Web;
using Garenne.Game.Achievements;
using Garenne.Game.Profile;
using Garenne.Testing;
using Garenne.Web;

namespace Garenne.Game.Tests.Achievements;

public sealed class GamesServiceWebTests
{
    [Fact]
    public async Task Unlocks_reach_the_web_games_service_once_a_session_is_open_and_scores_reach_the_board()
    {
        var data = Path.Combine(Path.GetTempPath(), "garenne-web-" + Guid.NewGuid().ToString("N"));
        using var serviceLogs = new ServiceLogs();
        var host = await WebServiceHost.StartAsync(new WebServiceOptions { DataDirectory = data }, serviceLogs.Provider);
        try
        {
            using var g = new GameTestRuntime(host.BaseAddress.ToString().TrimEnd('/'));
            var web = g.Runtime.Web;
            WebCall Wait(WebCall call)
            {
                g.RunUntil(() => call.IsDone, what: call.Url);
                return call;
            }
            var signUp = Wait(web.PostForm(g.Config.Url("/connect.php"), ("operation", "createWithInt"), ("name", "Lapinou"), ("pwd", "carottes")));
            // The reply reads SUCCES;id;token; the token opens the session further down.
            var parts = signUp.Text.Split(';');
            Assert.Equal("SUCCES", parts[0]);
            var id = int.Parse(parts[1]);

            g.Runtime.Profile.SetString(ProfileKeys.Nickname, "Lapinou");
            g.Vars.GamesServiceEnabled = true;
            var launcher = g.Runtime.Service<GamesServiceLauncher>();
            var client = new GamesServiceClient(g.Runtime) { AccountId = () => id };
            launcher.ClientFactory = () => client;
            launcher.Launch();
            var games = GamesReporter.Of(g.Runtime);

            games.UnlockAchievement(GamesServiceIds.OhAnEgg);   // no session yet: kept locally only
            web.BearerToken = parts[2];
            // The client sends the token only to this origin, so both must be set before the next
            // posts.
            web.BearerOrigin = new Uri(g.Runtime.Service<Garenne.Game.Services.GameConfig>().WebBaseAddress);
            games.UnlockAchievement(GamesServiceIds.Gold);
            games.ReportScore(3);
            // Reports return no call to wait on; the posts have to settle before the service is
            // read back.
            g.RunUntil(() => g.Runtime.MainThread.PendingExternal == 0, what: "posts");

            var unlocked = Wait(web.Get(g.Config.Url("/games/achievements?id=" + id))).Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // OhAnEgg is absent because it was unlocked before the session opened, and opening one
            // doesn't send it afterwards.
            Assert.Equal([GamesServiceIds.Gold], unlocked);
            Assert.Contains("3;Lapinou", Wait(web.Get(g.Config.Url("/games/leaderboard/top"))).Text);
            Assert.Contains(GamesServiceIds.OhAnEgg, client.Unlocked);
        }
        finally
        {
            // The runtime is already disposed when the try block ends; the host stops before its
            // data folder is deleted.
            await host.StopAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
