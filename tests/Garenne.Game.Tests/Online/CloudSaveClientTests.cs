/*
 * Checks the cloud-save client and the account storage under it by scripting what the web service
 * answers and then reading the requests, the profile and the log. Most tests start from
 * AccountRun.SignedInBefore, which gives an account number and a token without passing through the
 * sign-in screen, then call Save, LoadLastSave or FetchAccount and settle. Uploaded records are
 * text split on semicolons, and values are read by their distance from the end marker at index 15.
 * Other tests cover the protected account number, the session kept between two runs, and plain
 * http, where nothing may be sent.
 */
using Garenne.Game.Names;
using Garenne.Game.Online;
using Garenne.Game.Profile;
using Garenne.Game.Services;

namespace Garenne.Game.Tests.Online;

/// <summary>The cloud-save client against scripted replies: its busy flag, its requests and what each reply does.</summary>
public sealed class CloudSaveClientTests
{
    // The account's picture is at an address where nothing answers.
    private const string NoPicture = "GET http://127.0.0.1:9/a.png : Cannot connect to destination host";

    /// <summary>
    /// The protection the game uses by default, so tests can make stored values that a run will
    /// accept, or wrap bad text that decrypts properly but is no number.
    /// </summary>
    private static readonly AccountNumberProtection Defaults = new(AccountNumberProtection.DefaultKey, AccountNumberProtection.DefaultIv);

    /// <summary>
    /// Holds two uploads open at once and answers them one by one, to show that the busy flag
    /// counts requests rather than turning off at the first reply.
    /// </summary>
    [Fact]
    public void The_busy_flag_stays_up_while_any_request_is_in_flight_and_leaving_a_screen_cuts_no_save()
    {
        // Replies wait here in order of arrival. The lock is needed because the service adds to
        // the queue while the test thread takes from it.
        var held = new Queue<TaskCompletionSource<(int, string)>>();
        using var web = new ScriptedWebService(seen =>
        {
            // The menu's news check is not held: there is no news.
            if (seen.Path == WebPaths.News) return Task.FromResult((200, ""));
            var reply = new TaskCompletionSource<(int, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (held) held.Enqueue(reply);
            return reply.Task;
        });
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        var cloud = run.Cloud;
        cloud.Save();
        Assert.True(cloud.IsBusy);                          // from the request on, before the record is even built
        run.Game.Frames(1);
        // The frame just run lets the first save build its record with no win. Without it both
        // calls would fold into one upload, and the wait for two requests would not end.
        run.Game.Runtime.Profile.SetInt(ProfileKeys.Wins, 1);
        cloud.Save();
        run.Game.RunUntil(() => web.Requests.Count == 2, what: "two saves sent");
        Assert.Equal(2, cloud.RequestsInFlight);

        // The screen the saves came from is left meanwhile.
        run.Open(SceneNames.Account);
        run.Open(SceneNames.Menu);
        TaskCompletionSource<(int, string)> Next() { lock (held) return held.Dequeue(); }
        Next().SetResult((200, "OK"));
        run.Game.RunUntil(() => cloud.RequestsInFlight == 1, what: "the first save to end");
        // More frames give the client time to lower the flag wrongly while the second save is
        // still unanswered.
        run.Game.Frames(30);
        Assert.True(cloud.IsBusy);
        Next().SetResult((200, "OK"));
        run.Settle();
        // Two completion lines prove that both replies were handled although the game had changed
        // scene twice in between.
        Assert.Equal(2, run.Game.Runtime.LogProvider.RecentLines().Count(l => l.Contains("Sauvegarde terminée !", StringComparison.Ordinal)));
        Assert.Equal([WebFields.EditSave, WebFields.EditSave], web.Requests.Where(r => r.Path == WebPaths.CloudSave).Select(r => r.Operation));
        // Index 15 is the end marker and the wins stand five pieces after it. The values are
        // sorted because two requests in flight may arrive in either order.
        Assert.Equal(["0", "1"], web.Requests.Where(r => r.Path == WebPaths.CloudSave).Select(r => r.Field(WebFields.Save)!.Split(";")[15 + 5]).Order());
    }

    /// <summary>
    /// The record is built later than the call that asks for it, so a win counted after Save in the
    /// same frame is still included. When a plain save and a first save meet, the single upload
    /// goes out as a first save.
    /// </summary>
    [Fact]
    public void Saves_asked_in_one_frame_make_one_upload_that_holds_what_the_frame_counted()
    {
        using var web = ScriptedWebService.ByOperation((_, _) => null);
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        // As after a match: the save is asked, then the win is counted.
        run.Cloud.Save();
        run.Cloud.Save(true);
        run.Game.Runtime.Profile.SetInt(ProfileKeys.Wins, 3);
        run.Settle();
        var save = Assert.Single(web.Requests);
        Assert.Equal(WebFields.FirstSave, save.Operation);
        Assert.Equal("3", save.Field(WebFields.Save)!.Split(';')[15 + 5]);
    }

    /// <summary>
    /// A good reply has six fields: status, number, name, mail, description and picture. Empty mail
    /// and description fall back to the defaults, while a reply cut after the name is treated as an
    /// unknown account. The last column is the line to expect, either the refusal or the picture
    /// that cannot be fetched.
    /// </summary>
    [Theory]
    [InlineData("ERROR;User not founded", false, CloudPlayer.DefaultName, CloudPlayer.DefaultMail, CloudPlayer.DefaultDescription, "Compte 5 introuvable : ERROR;User not founded")]
    [InlineData("SUCCES;5;Lapinou;;;http://127.0.0.1:9/a.png", true, "Lapinou", CloudPlayer.DefaultMail, CloudPlayer.DefaultDescription, NoPicture)]
    [InlineData("SUCCES;5;Lapinou;l@example.org;Un lapin rapide;http://127.0.0.1:9/a.png", true, "Lapinou", "l@example.org", "Un lapin rapide", NoPicture)]
    [InlineData("SUCCES;5;Lapinou", false, CloudPlayer.DefaultName, CloudPlayer.DefaultMail, CloudPlayer.DefaultDescription, "Compte 5 introuvable : SUCCES;5;Lapinou")]
    public void The_details_reply_fills_the_player_record(string reply, bool loads, string name, string mail, string description, string logged)
    {
        using var web = ScriptedWebService.ByOperation((op, _) => op switch
        {
            WebFields.Details => (200, reply),
            WebFields.Get => (200, ""),
            _ => null,
        });
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        run.Expect(logged);
        run.Account.FetchAccount();
        Assert.True(run.Cloud.IsBusy);
        run.Settle();
        var player = run.Cloud.Player;
        // IsSetup turns true in the failed cases too, since it says that the lookup is over;
        // Exists tells whether an account was found.
        Assert.Equal((true, loads, name, mail, description), (player.IsSetup, player.Exists, player.Name, player.Mail, player.Description));
        // The empty save of a known account is answered by the device's own progress, as a first save.
        Assert.Equal(loads ? [WebFields.Details, WebFields.Get, WebFields.FirstSave] : [WebFields.Details], web.Requests.Select(r => r.Operation));
        Assert.Equal(loads ? 5 : -1, player.Id);
    }

    /// <summary>
    /// The record has an end marker but only three values after it, where the full record in the
    /// next test has eighteen. The client must reject it as a whole and still finish the set-up, so
    /// that the account is not left waiting.
    /// </summary>
    [Fact]
    public void A_downloaded_record_that_cannot_be_read_leaves_the_profile_and_still_sets_the_account_up()
    {
        using var web = ScriptedWebService.ByOperation((op, _) => op == WebFields.Get ? (200, "3;END;1;2;3") : null);
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        run.Game.Runtime.Profile.SetInt(ProfileKeys.EggsFound, 12);
        // Taken after the egg count is set, so any later write shows, even one that stores the
        // same value again.
        var writes = run.Game.Runtime.Profile.WriteCount;
        run.Expect("Sauvegarde en ligne illisible");
        run.Cloud.LoadLastSave();
        run.Settle();
        Assert.Equal((12, writes), (run.Game.Runtime.Profile.GetInt(ProfileKeys.EggsFound), run.Game.Runtime.Profile.WriteCount));
        Assert.True(run.Cloud.Player is { Exists: true, IsSetup: true });
    }

    /// <summary>
    /// The seventeenth value after the end marker is a protected account number, here 99 while the
    /// device is signed in as 5. The eggs and the nickname are taken from the record, but the
    /// number is not.
    /// </summary>
    [Fact]
    public void A_record_carrying_another_account_number_does_not_switch_the_account()
    {
        var other = Defaults.Protect(99);
        using var web = ScriptedWebService.ByOperation((op, _) =>
            op == WebFields.Get ? (200, "END;8;0;0;0;0;0;0;0;1;0;0;0;0;1;1;1;" + other + ";Lapinou") : null);
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        run.Cloud.LoadLastSave();
        run.Settle();
        Assert.Equal((5, 8, "Lapinou"), (run.Account.AccountNumber, run.Game.Runtime.Profile.GetInt(ProfileKeys.EggsFound), run.Game.Runtime.Profile.GetString(ProfileKeys.Nickname)));
    }

    /// <summary>
    /// Covers text that is not valid Base64 and text that decrypts to something other than a plain
    /// number: letters, trailing letters, a plus sign, and 99999999999, which is beyond an int. A
    /// minus sign is accepted elsewhere, as the -7 row of the protection test shows.
    /// </summary>
    public static TheoryData<string> NotAccountNumbers => new()
    {
        "", "x", "pas du base64 !", Defaults.Protect("abc"), Defaults.Protect("12abc"), Defaults.Protect("+12"), Defaults.Protect("99999999999"),
        Convert.ToBase64String(new byte[16]),
        new AccountNumberProtection(new byte[16], new byte[16]).Protect(12),   // another installation's key
    };

    [Theory]
    [MemberData(nameof(NotAccountNumbers))]
    public void A_stored_value_that_does_not_decrypt_to_a_number_counts_as_signed_out(string stored)
    {
        using var web = ScriptedWebService.ByOperation((_, _) => null);
        using var run = new AccountRun(web.BaseAddress);
        run.Game.Runtime.Profile.SetString(ProfileKeys.AccountId, stored);
        var cloud = run.Cloud;
        Assert.False(cloud.IsCloudEnabled);
        // None of these three calls may start a request. The busy flag rises as soon as one is
        // asked, so it can be checked without running a frame.
        cloud.Save(true);
        cloud.LoadLastSave();
        cloud.Account.FetchAccount();
        Assert.False(cloud.IsBusy);
        run.Open(SceneNames.Menu);
        Assert.True(run.Find<OnlineSaveInvitation>().Invitation.ActiveSelf);
        // For a signed-out player the badge leads to the sign-in screen, whose opening sends the
        // one account request allowed below.
        run.Find<AccountBadge>().Click();
        run.Game.RunUntilScene(SceneNames.Auth);
        run.Settle();
        // The menu asks for the news; nothing of the account goes but the sign-out.
        Assert.DoesNotContain(web.Requests, r => r.Path is WebPaths.Account or WebPaths.CloudSave && r.Operation != WebFields.SignOut);
    }

    /// <summary>
    /// The rows reach from a negative number to the largest int, and each still fits one 16-byte
    /// block, hence 24 characters. A reader with the configured default key and IV gets the number
    /// back, and one with another key gets null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(2147483647)]
    [InlineData(-7)]
    public void The_protected_number_is_one_Base64_block_that_every_installation_reads(int account)
    {
        var stored = Defaults.Protect(account);
        Assert.Equal(24, stored.Length);
        var elsewhere = new AccountNumberProtection(new GameConfig().AccountKey, new GameConfig().AccountIv);
        Assert.Equal(account, elsewhere.ReadAccountNumber(stored));
        Assert.Null(new AccountNumberProtection(new byte[16], AccountNumberProtection.DefaultIv).ReadAccountNumber(stored));
    }

    /// <summary>
    /// Each call has just one bad argument, so the parameter name shows which check refused it.
    /// </summary>
    [Fact]
    public void The_protection_refuses_a_key_or_IV_that_is_not_16_bytes_and_an_empty_text()
    {
        Assert.Equal("key", Assert.Throws<ArgumentException>(() => new AccountNumberProtection(new byte[8], new byte[16])).ParamName);
        Assert.Equal("iv", Assert.Throws<ArgumentException>(() => new AccountNumberProtection(new byte[16], new byte[32])).ParamName);
        Assert.Equal("plainText", Assert.Throws<ArgumentException>(() => Defaults.Protect("")).ParamName);
    }

    [Fact]
    public void The_session_token_is_read_by_the_next_run_of_the_same_folder_and_kept_from_other_users()
    {
        using var web = ScriptedWebService.ByOperation((_, _) => null);
        string dir;
        using (var first = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton-1"))
        {
            // Keeps the folder when the first run is disposed, so that the second run can open it.
            first.KeepProfile = true;
            dir = first.Game.ProfileDirectory;
            // This upload is what gives the second run a LastUpload to read; the token alone would
            // not.
            first.Cloud.Save();
            first.Settle();
        }
        try
        {
            // The file must be readable and writable by its owner alone. Windows has no Unix file
            // mode, and asking for one there throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, SessionStore.FileName)));
            using var second = new AccountRun(web.BaseAddress, dir);
            Assert.Equal("jeton-1", second.Account.Session.Token);
            Assert.NotNull(second.Account.Session.LastUpload);
            second.Cloud.Save();
            second.Settle();
            Assert.Equal(["Bearer jeton-1", "Bearer jeton-1"], web.Requests.Select(r => r.Authorization));
        }
        finally
        {
            // The second run is disposed before this point, so its files are released. A folder
            // that is already gone also raises an IOException, and clean-up must not hide the
            // test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A token was stored earlier, but the web client is given none for this address, and save,
    /// load and sign-out all end without a request. The warning appears once for the three calls,
    /// and the token stays on the device.
    /// </summary>
    [Fact]
    public void Over_plain_http_to_another_machine_no_token_and_no_save_leave_the_device()
    {
        using var run = AccountRun.SignedInBefore("http://192.0.2.7:8080", 5, "jeton");
        run.Expect("Le service web http://192.0.2.7:8080 n'est pas en https : la sauvegarde en ligne est coupée.");
        Assert.Null(run.Game.Runtime.Web.BearerToken);
        run.Cloud.Save();
        run.Cloud.LoadLastSave();
        run.Account.SignOut();
        Assert.False(run.Cloud.IsBusy);
        Assert.Equal(1, run.Game.Runtime.LogProvider.RecentLines().Count(l => l.Contains("n'est pas en https", StringComparison.Ordinal)));
        Assert.Equal("jeton", run.Account.Session.Token);
    }

    [Fact]
    public void A_refused_save_is_logged_and_the_next_save_sends_the_whole_record_again()
    {
        // The script reads this variable at each request, so flipping it changes the answer
        // between the two saves.
        var refuse = true;
        using var web = ScriptedWebService.ByOperation((op, _) => op == WebFields.EditSave && refuse ? (413, "ERROR;Sauvegarde trop volumineuse") : null);
        using var run = AccountRun.SignedInBefore(web.BaseAddress, 5, "jeton");
        run.Expect("Sauvegarde en ligne refusée : Sauvegarde trop volumineuse");
        run.Expect("/cloudsave.php : HTTP/1.1 413 Request Entity Too Large");
        run.Cloud.Save();
        run.Settle();
        // A 413 concerns the size of the save, not the session, so the player must not be treated
        // as signed out.
        Assert.False(run.Account.SessionExpired);
        refuse = false;
        run.Cloud.Save();
        run.Settle();
        Assert.Equal(2, web.Requests.Count);
        // Nothing changed between the saves, so equal texts show that the second is the full
        // record again and not a remainder.
        Assert.Equal(web.Requests[0].Field(WebFields.Save), web.Requests[1].Field(WebFields.Save));
    }
}
