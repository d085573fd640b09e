/*
 * Runs wallet rewards and a skin purchase against a web service on loopback, then signs in from a
 * second run to see what the account brought back. Authentication waits for the server's reply and
 * lets the run settle before the wallet is touched. Uploads are counted from the game's log, so
 * the count depends on the wording of that log line.
 */
using Garenne.Game.Economy;
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Tests.Online;

namespace Garenne.Game.Tests.Economy;

/// <summary>Rewards and purchases against the real web service on loopback.</summary>
public sealed class EconomyCloudTests
{
    private const string Password = "carottes42";

    private static int Uploads(AccountRun run) =>
        run.Game.Runtime.LogProvider.RecentLines().Count(l => l.Contains("Sauvegarde en ligne du compte", StringComparison.Ordinal));

    private static void Authenticate(AccountRun run, AccountRequest kind)
    {
        AccountMessage? refused = null;
        var answered = false;
        run.Cloud.Account.Authenticate(kind, "Grignote", Password, m => (refused, answered) = (m, true));
        run.Game.RunUntil(() => answered, what: "the account's reply");
        Assert.Null(refused);
        run.Settle();
    }

    [Fact]
    public async Task A_reward_and_a_purchase_in_one_frame_make_one_upload_and_the_skin_eggs_and_skins_come_back_on_another_device()
    {
        await using var web = await LoopbackWebService.StartAsync();
        // The first device is disposed at the end of this block, before the second one starts.
        using (var a = new AccountRun(web.BaseAddress))
        {
            a.Open(SceneNames.Menu);
            Authenticate(a, AccountRequest.SignUp);
            // Taken after sign-up, so an upload logged by then is not charged to the rewards.
            var before = Uploads(a);
            var wallet = Wallet.For(a.Game.Runtime);
            Assert.True(wallet.Give(Reward.SkinEggs(20)));
            Assert.True(wallet.BuySkin(1));
            Assert.True(wallet.Give(Reward.Tickets(4)));
            a.Settle();
            Assert.Equal(before + 1, Uploads(a));
        }

        using var b = new AccountRun(web.BaseAddress);
        b.Open(SceneNames.Menu);
        Authenticate(b, AccountRequest.SignIn);
        var prefs = b.Game.Runtime.Profile;
        // 20 eggs less 10 for skin 1 leaves 10; state 3 marks the skin usable.
        Assert.Equal((10, 3), (prefs.GetInt(ProfileKeys.SkinEggsFound), prefs.GetInt(ProfileKeys.Skin(1))));
        // Tickets are kept on the device: the cloud record has no place for them.
        Assert.Equal(0, prefs.GetInt(ProfileKeys.Tickets));
    }
}
