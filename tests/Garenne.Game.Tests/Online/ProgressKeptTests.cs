/*
 * Plays whole sessions, from launch to quit, and checks that no progress is lost between the
 * device and the cloud. Most tests start a real service in the same process and read its store
 * directly through CloudValue, while the last two script the replies to control their timing and
 * failures. A device is a profile folder: a second AccountRun on the same folder is the next
 * launch, and two folders with one account are two devices. Relaunch passes through the loading
 * scene, where the choice between restoring and uploading plays out, and FlushBeforeQuit stands
 * for closing the game.
 */
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;

namespace Garenne.Game.Tests.Online;

/// <summary>
/// Progress made on a device survives quitting and the next launch, against the real web service:
/// the launch restores the cloud copy only when another device wrote it since.
/// </summary>
public sealed class ProgressKeptTests
{
    private const string Password = "carottes42";

    /// <summary>
    /// Reads one value from the service's own store, so a test sees what really arrived and not
    /// what the client believes it sent. The position counts from the end marker: in "END;1;0", 1
    /// gives "1". An upload must have reached the store first, since the marker is looked up in the
    /// saved record.
    /// </summary>
    private static async Task<string> CloudValue(LoopbackWebService web, int account, int afterEnd)
    {
        var record = await web.Host.Services.Store.GetSaveAsync(account, WebFields.CloudGame) ?? "";
        var pieces = record.Split(CloudRecord.Separator);
        return pieces[Array.IndexOf(pieces, CloudRecord.EndMarker) + afterEnd];
    }

    // Positions after "END" of the two counters the lost-progress report was about.
    private const int EggsAt = 1;
    private const int PlayTimeAt = 12;

    /// <summary>
    /// The loading scene moves on to the menu by itself. The extra frames and the settling let the
    /// launch's requests start and finish, so the caller compares final values.
    /// </summary>
    private static void Relaunch(AccountRun run)
    {
        run.Game.Load(SceneNames.Loading);
        run.Game.RunUntilScene(SceneNames.Menu);
        run.Game.Frames(2);
        run.Settle();
    }

    /// <summary>
    /// Both rows must end alike although the cloud differs in between: after a clean quit it
    /// already has the egg, after a crash it still has none and a play time of 90.
    /// </summary>
    [Theory]
    [InlineData(true)]    // left the hunt and quit: the way out uploads
    [InlineData(false)]   // the process died before any upload: the next launch uploads instead of restoring
    public async Task An_egg_picked_then_quit_is_still_there_at_the_next_launch(bool quitCleanly)
    {
        await using var web = await LoopbackWebService.StartAsync();
        // The folder is named here rather than by the run, because the second run must open the
        // same one.
        var dir = Path.Combine(Path.GetTempPath(), "garenne-game-" + Guid.NewGuid().ToString("N"));
        int account;
        using (var a = new AccountRun(web.BaseAddress, dir, keepProfile: true))
        {
            var p = a.Game.Runtime.Profile;
            p.SetString(ProfileKeys.Nickname, "Lapinou");
            // Set before signing up so that the first save carries it; the check on "90" then
            // gives a known starting point in the cloud.
            p.SetInt(ProfileKeys.PlayTime, 90);
            a.SignInFromAuth("Pissenlit", Password, signUp: true);
            account = a.Account.AccountNumber!.Value;
            Assert.Equal("90", await CloudValue(web, account, PlayTimeAt));

            // As in the hunt: an egg, a play-time step, then Escape to the menu and quit.
            a.Open(SceneNames.SoloHunt);
            p.SetInt(ProfileKeys.EggsFound, 1);
            p.SetInt(ProfileKeys.PlayTime, 120);
            // When this is skipped, the run is disposed with the changes only on the device, as if
            // the process had died.
            if (quitCleanly)
            {
                a.Open(SceneNames.Menu);
                Assert.True(a.Cloud.FlushBeforeQuit());
                Assert.Equal("1", await CloudValue(web, account, EggsAt));
            }
        }

        // In the crash case the device holds play time 120 and the cloud 90. Restoring the cloud
        // copy here would lose the egg and thirty units of play time.
        using var again = new AccountRun(web.BaseAddress, dir);
        Relaunch(again);
        var profile = again.Game.Runtime.Profile;
        Assert.Equal((1, 120), (profile.GetInt(ProfileKeys.EggsFound), profile.GetInt(ProfileKeys.PlayTime)));
        // Right values alone could hide a restore followed by a new upload, so the log must show
        // that no restore took place.
        Assert.False(again.Game.Logged("Sauvegarde en ligne restaurée"));
        Assert.Equal(("1", "120"), (await CloudValue(web, account, EggsAt), await CloudValue(web, account, PlayTimeAt)));
    }

    /// <summary>
    /// No test code calls Save here: changing a key that belongs to the record is enough to start
    /// an upload after a pause of FoldSeconds.
    /// </summary>
    [Fact]
    public async Task Changes_to_saved_keys_go_up_on_their_own_folded_into_one_upload_per_pause()
    {
        await using var web = await LoopbackWebService.StartAsync();
        using var a = new AccountRun(web.BaseAddress);
        a.SignInFromAuth("Luzerne", Password, signUp: true);
        var account = a.Account.AccountNumber!.Value;
        var p = a.Game.Runtime.Profile;
        // Counts finished uploads by their log line. Signing up has already caused some, so the
        // checks compare with the count taken just after it.
        int Uploads() => a.Game.Runtime.LogProvider.RecentLines().Count(l => l.Contains("Sauvegarde terminée !", StringComparison.Ordinal));
        var before = Uploads();

        // A key the record does not carry sends nothing.
        p.SetInt(ProfileKeys.Tickets, 4);
        // Seconds divided by the length of a frame gives the number of frames, here two full
        // pauses, long enough for a wrongly started upload to appear.
        a.Game.Frames((int)(CloudSave.FoldSeconds * 2 / GameTestRuntime.Dt));
        Assert.Equal(before, Uploads());

        // Five changes, ten frames apart, would make five uploads if they were not folded
        // together.
        for (var egg = 1; egg <= 5; egg++)
        {
            p.SetInt(ProfileKeys.EggsFound, egg);
            a.Game.Frames(10);
        }
        a.Game.RunUntil(() => Uploads() == before + 1 && !a.Cloud.HasUnsavedChanges, what: "the folded uploads");
        // Another full pause runs before the final count, so that a late extra upload would still
        // be seen.
        a.Game.Frames((int)(CloudSave.FoldSeconds / GameTestRuntime.Dt) + 10);
        a.Settle();
        Assert.InRange(Uploads() - before, 1, 2);
        Assert.Equal("5", await CloudValue(web, account, EggsAt));
    }

    /// <summary>
    /// Checks that a launch restores the cloud copy when the other device wrote it last. The number
    /// of wins works as a turn counter: each session must find the previous value and add one.
    /// </summary>
    [Fact]
    public async Task Two_devices_playing_in_turn_each_launch_picks_up_what_the_other_did()
    {
        await using var web = await LoopbackWebService.StartAsync();
        var dirA = Path.Combine(Path.GetTempPath(), "garenne-game-" + Guid.NewGuid().ToString("N"));
        var dirB = Path.Combine(Path.GetTempPath(), "garenne-game-" + Guid.NewGuid().ToString("N"));
        using (var a = new AccountRun(web.BaseAddress, dirA, keepProfile: true))
        {
            a.Game.Runtime.Profile.SetString(ProfileKeys.Nickname, "Lapinou");
            a.SignInFromAuth("Serpolet", Password, signUp: true);
            a.Game.Runtime.Profile.SetInt(ProfileKeys.Wins, 1);
            Assert.True(a.Cloud.FlushBeforeQuit());
        }
        using (var b = new AccountRun(web.BaseAddress, dirB, keepProfile: true))
        {
            b.Game.Runtime.Profile.SetString(ProfileKeys.Nickname, "Autre");
            b.SignInFromAuth("Serpolet", Password, signUp: false);
            // The second device has never played, so its one win can only come from the cloud.
            Assert.Equal(1, b.Game.Runtime.Profile.GetInt(ProfileKeys.Wins));
            b.Game.Runtime.Profile.SetInt(ProfileKeys.Wins, 2);
            Assert.True(b.Cloud.FlushBeforeQuit());
        }
        // Each relaunch finds the other's game, plays one more and quits.
        (string Dir, int Expected)[] turns = [(dirA, 3), (dirB, 4), (dirA, 5), (dirA, 6), (dirB, 7)];
        foreach (var (dir, expected) in turns)
        {
            using var run = new AccountRun(web.BaseAddress, dir, keepProfile: true);
            Relaunch(run);
            var p = run.Game.Runtime.Profile;
            Assert.Equal(expected - 1, p.GetInt(ProfileKeys.Wins));
            p.SetInt(ProfileKeys.Wins, expected);
            // The flush must succeed before the folder is left, because the next device sees only
            // what has reached the service.
            Assert.True(run.Cloud.FlushBeforeQuit());
        }
        // The second device wrote the 7 and the first one last held 6, so this covers both an own
        // copy that is kept and an older one that is replaced.
        foreach (var dir in new[] { dirA, dirB })
        {
            using var last = new AccountRun(web.BaseAddress, dir);
            Relaunch(last);
            Assert.Equal(7, last.Game.Runtime.Profile.GetInt(ProfileKeys.Wins));
        }
    }

    /// <summary>
    /// The cloud has 3 wins when the player signs out, and a fourth is won while signed out.
    /// Signing in again on this device must keep the 4 and send it, not bring back the 3.
    /// </summary>
    [Fact]
    public async Task Signing_in_again_on_the_same_device_keeps_what_was_played_signed_out_and_uploads_it()
    {
        await using var web = await LoopbackWebService.StartAsync();
        using var a = new AccountRun(web.BaseAddress);
        var p = a.Game.Runtime.Profile;
        a.SignInFromAuth("Sarriette", Password, signUp: true);
        var account = a.Account.AccountNumber!.Value;
        p.SetInt(ProfileKeys.Wins, 3);
        Assert.True(a.Cloud.FlushBeforeQuit());
        var signedOut = false;
        a.Account.SignOut(ok => signedOut = ok);
        // The sign-out ends only when the service has answered, so the test waits for the callback
        // before playing on.
        a.Game.RunUntil(() => signedOut, what: "the sign-out");

        p.SetInt(ProfileKeys.Wins, 4);
        a.SignInFromAuth("Sarriette", Password, signUp: false);
        Assert.Equal(4, p.GetInt(ProfileKeys.Wins));
        Assert.Equal("4", await CloudValue(web, account, 5));
        Assert.False(a.Game.Logged("Sauvegarde en ligne restaurée"));
    }

    [Fact]
    public async Task Quitting_while_an_upload_is_on_its_way_to_the_real_service_loses_nothing()
    {
        await using var web = await LoopbackWebService.StartAsync();
        using var a = new AccountRun(web.BaseAddress);
        a.SignInFromAuth("Marjolaine", Password, signUp: true);
        var account = a.Account.AccountNumber!.Value;
        var p = a.Game.Runtime.Profile;
        p.SetInt(ProfileKeys.EggsFound, 3);
        a.Cloud.Save();
        // One frame is enough to build the record with 3 and send it; changing the count before
        // that would put 4 in the first upload and leave nothing to test.
        a.Game.Frame();
        // The upload of 3 is on its way; 4 comes before the window closes.
        p.SetInt(ProfileKeys.EggsFound, 4);
        Assert.True(a.Cloud.IsBusy);
        // Success here means more than waiting for the upload under way: the store must end with
        // 4, so a second upload has to follow it.
        Assert.True(a.Cloud.FlushBeforeQuit());
        Assert.Equal("4", await CloudValue(web, account, EggsAt));
    }

    /// <summary>
    /// The same case with the replies held by hand, so the order is certain: the flush begins while
    /// the upload of 7 is unanswered and 8 exists only on the device.
    /// </summary>
    [Fact]
    public async Task A_quit_during_an_upload_waits_for_it_and_sends_what_changed_meanwhile()
    {
        var held = new List<TaskCompletionSource<(int, string)>>();
        using var web = new ScriptedWebService(seen =>
        {
            if (seen.Operation == WebFields.Details) return Task.FromResult((200, "SUCCES;5;Lapinou;;;http://127.0.0.1:9/a.png"));
            if (seen.Operation == WebFields.Get) return Task.FromResult((200, ""));
            var reply = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (held) held.Add(reply);
            return reply.Task;
        });
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        run.Expect("GET http://127.0.0.1:9/a.png : Cannot connect to destination host");
        run.Account.FetchAccount();
        // The empty download makes the client send the device's progress as a first save. It is
        // answered and settled here so that the next held reply belongs to the egg count.
        run.Game.RunUntil(() => { lock (held) return held.Count == 1; }, what: "the first save");
        lock (held) held[0].SetResult((200, "OK"));
        run.Settle();

        var p = run.Game.Runtime.Profile;
        p.SetInt(ProfileKeys.EggsFound, 7);
        run.Game.RunUntil(() => { lock (held) return held.Count == 2; }, what: "the upload of the egg count");
        p.SetInt(ProfileKeys.EggsFound, 8);
        // The service answers the first upload while the game is already on its way out.
        var answer = Task.Run(async () =>
        {
            await Task.Delay(200);
            lock (held) held[1].SetResult((200, "OK"));
            while (true)
            {
                lock (held)
                {
                    if (held.Count == 3)
                    {
                        held[2].SetResult((200, "OK"));
                        return;
                    }
                }
                await Task.Delay(5);
            }
        });
        Assert.True(run.Cloud.FlushBeforeQuit(TimeSpan.FromSeconds(10)));
        // Brings any exception from the answering task into the test.
        await answer;
        var saves = web.Requests.Where(r => r.Operation is WebFields.EditSave or WebFields.FirstSave).ToList();
        // The eggs stand at index 16, one after the end marker at 15. The three saves are the
        // first one with 0, the one in flight with 7, and the one the flush added with 8.
        Assert.Equal(["0", "7", "8"], saves.Select(r => r.Field(WebFields.Save)!.Split(";")[15 + EggsAt]));
        Assert.False(run.Cloud.HasUnsavedChanges);
    }

    /// <summary>
    /// The first save is accepted and later ones get a 503, so the set-up succeeds and only the
    /// upload at the quit fails.
    /// </summary>
    [Fact]
    public void A_save_refused_at_the_way_out_is_tried_once_and_the_quit_does_not_hang()
    {
        var saves = 0;
        using var web = new ScriptedWebService(seen =>
        {
            if (seen.Operation == WebFields.Details) return Task.FromResult((200, "SUCCES;5;Lapinou;;;http://127.0.0.1:9/a.png"));
            if (seen.Operation == WebFields.Get) return Task.FromResult((200, ""));
            // The increment is atomic because the service may answer on several threads; its
            // result also tells which save this one is.
            return Interlocked.Increment(ref saves) == 1 ? Task.FromResult((200, "OK")) : Task.FromResult((503, "ERROR;Service indisponible"));
        });
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        run.Expect("GET http://127.0.0.1:9/a.png : Cannot connect to destination host");
        run.Account.FetchAccount();
        run.Settle();
        run.Game.Runtime.Profile.SetInt(ProfileKeys.EggsFound, 3);
        run.Expect("/cloudsave.php : HTTP/1.1 503 Service Unavailable");
        run.Expect("Sauvegarde en ligne refusée : Service indisponible");
        Assert.False(run.Cloud.FlushBeforeQuit(TimeSpan.FromSeconds(10)));
        // One save from the set-up and one from the quit. A third would mean that the flush used
        // its ten seconds to try again.
        Assert.Equal(2, saves);
        // The refused change stays marked as unsaved, so the failure is not mistaken for a
        // finished upload.
        Assert.True(run.Cloud.HasUnsavedChanges);
    }
}
