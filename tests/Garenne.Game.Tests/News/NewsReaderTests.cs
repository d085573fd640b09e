/*
 * Opens the menu scene against scripted replies to check when the news panel opens, which item
 * number it leaves in the profile, and when the event sign plays its animation. The news test
 * takes the reply text from one service and the picture from another, then compares panel, picture
 * and stored number together. The sign test moves a manual clock forward frame by frame.
 */
using Garenne.Engine.Timing;
using Garenne.Game.Competitions;
using Garenne.Game.Names;
using Garenne.Game.News;
using Garenne.Game.Profile;
using Garenne.Game.Tests.Online;
using Microsoft.Extensions.Logging;

namespace Garenne.Game.Tests.News;

/// <summary>The menu's news panel and event sign, against scripted news replies and the real service's pictures.</summary>
public sealed class NewsReaderTests
{
    [Theory]
    //           stored  reply                                   picture  shown  stored after  warning line
    [InlineData(0, "6;Nouveau;Des oeufs partout;{good}", true, true, 6, null)]
    [InlineData(5, "6;Nouveau;Des oeufs partout;{good}", true, true, 6, null)]
    [InlineData(5, "5;Ancien;Déjà vu;{good}", false, false, 5, null)]
    [InlineData(5, "", false, false, 5, null)]
    [InlineData(5, "six;Nouveau;Texte;{good}", false, false, 5, "Nouvelle illisible : \"six;Nouveau;Texte;http://127.0.0.1:")]
    [InlineData(5, "6;Nouveau;{good}", false, false, 5, "Nouvelle illisible : \"6;Nouveau;http://127.0.0.1:")]
    [InlineData(5, "6;Nouveau;Une image qui ne vient pas;http://127.0.0.1:9/x.png", true, false, 6, "GET http://127.0.0.1:9/x.png : Cannot connect to destination host")]
    [InlineData(5, null, false, false, 5, "/kpw/news.php : HTTP/1.1 404 Not Found")]      // an HTTP error instead of a reply
    public async Task The_panel_shows_a_newer_item_once_and_keeps_its_number(int stored, string? reply, bool shown, bool picture, int after, string? logged)
    {
        await using var pictures = await LoopbackWebService.StartAsync();
        // The picture service's address is known only once it has started, so the replies carry a
        // {good} mark that is swapped for it here. A null reply stays null and becomes the 404
        // below.
        var body = reply?.Replace("{good}", pictures.BaseAddress + "/kpw/news-default.png", StringComparison.Ordinal);
        using var web = new ScriptedWebService(seen => Task.FromResult(seen.Path == WebPaths.News && body != null ? (200, body) : (404, "")));
        using var run = new AccountRun(web.BaseAddress);
        run.Game.Runtime.Profile.SetInt(ProfileKeys.NewsId, stored);
        if (logged != null) run.Expect(logged);
        run.Open(SceneNames.Menu);
        var reader = run.Find<NewsReader>();
        // Seeing the request arrive is not enough: its reply must also have come back to the main
        // thread before anything is read from the screen.
        run.Game.RunUntil(() => web.Requests.Count(r => r.Path == WebPaths.News) == 1 && run.Game.Runtime.MainThread.PendingExternal == 0, what: "the news request");
        // The picture's address comes out of the news reply, so its request can only start
        // afterwards. Without these frames the next wait could end at once, on a pending count
        // still at zero from the news request.
        run.Game.Frames(20);
        run.Game.RunUntil(() => run.Game.Runtime.MainThread.PendingExternal == 0, what: "the picture");
        run.Game.Frames(2);
        Assert.Equal((shown, picture, after), (reader.Panel.IsOpen, reader.Picture.GameObject.ActiveSelf && reader.Picture.Texture != null, run.Game.Runtime.Profile.GetInt(ProfileKeys.NewsId)));
        if (shown) Assert.Equal("Nouveau", reader.Title.Text);

        // Back in the menu in the same run: nothing is asked again.
        run.Open(SceneNames.Account);
        run.Open(SceneNames.Menu);
        run.Game.Frames(30);
        // The count is still 1 after a second visit to the menu, even in the cases where the first
        // request failed or its item was unreadable.
        Assert.Equal(1, web.Requests.Count(r => r.Path == WebPaths.News));
        Assert.False(run.Find<NewsReader>().Panel.IsOpen);
    }

    [Fact]
    public void The_menus_sign_sets_its_animation_off_once_over_every_frame_of_second_59()
    {
        using var web = new ScriptedWebService(_ => Task.FromResult((200, "")));
        using var run = new AccountRun(web.BaseAddress);
        run.Game.Runtime.SetService(new ContestSettings());
        var clock = (ManualClock)run.Game.Runtime.Clock;
        // Half a second before second 59 begins, so the frames below cross into it. However many
        // of them fall within that second, Shows has to end at 1.
        clock.UtcNow = new DateTime(2020, 12, 31, 10, 30, 58, 500, DateTimeKind.Utc);
        run.Open(SceneNames.Menu);
        var sign = run.Find<EventCountdownSign>();
        Assert.Equal("1", sign.Text.Text);
        for (var i = 0; i < 120; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(GameTestRuntime.Dt));
            run.Game.Frame();
        }
        Assert.Equal(1, sign.Shows);
        Assert.True(sign.IsPlaying);
        clock.UtcNow = new DateTime(2021, 1, 2, 10, 0, 0, DateTimeKind.Utc);
        run.Game.Frames(2);
        Assert.Equal("Terminé", sign.Text.Text);
    }
}
