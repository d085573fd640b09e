/*
 * Starts a single player in an event scene under different web and room server conditions and
 * checks which room it ends up in. A scripted web service gives the answer that decides between
 * the shared room and the offline one, and the harness server's room loads confirm from outside
 * that a player is really online. The remaining cases go from the offline room back to an online
 * one, and through a failed connection with the fallback switched off.
 */
using Garenne.Game.EventWorld;
using Garenne.Game.HuntRoom;
using Garenne.Game.Names;
using Garenne.Game.Tests.Online;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

/// <summary>The fallback to a room on the device alone, and the way back online for the next room scene.</summary>
public sealed class OfflineTests
{
    /// <summary>
    /// Quick() turns the fallback off, so the tests that expect it must turn it on here.
    /// </summary>
    private static readonly EventWorldSettings WithFallback = EventPlayer.Quick() with { AllowOffline = true };

    /// <summary>
    /// The comparison is strict on both parts: "NO\n" fails through its trailing newline alone, and
    /// a 500 fails although its body is the right one.
    /// </summary>
    [Theory]
    [InlineData(200, "NO\n")]
    [InlineData(200, "YES")]
    [InlineData(500, "NO")]
    public void A_web_service_that_does_not_answer_exactly_NO_sends_the_player_offline(int status, string body)
    {
        using var web = new ScriptedWebService(_ => Task.FromResult((status, body)));
        using var h = new RoomHarness();
        h.Expect("Hors ligne !");
        // Only the error status adds a line naming the page; the two 200 answers are logged just
        // as going offline.
        if (status >= 400) h.Expect("event-score.php : HTTP/1.1 500");
        var solo = EventPlayer.Add(h, "Solo", SceneNames.EventBombs, WithFallback, bot: false, configure: c => c.WebBaseAddress = web.BaseAddress);
        h.RunAll(() => solo.Room.WentOffline && solo.Rabbit != null && solo.Session.IsOffline, "offline with a rabbit", maxFrames: WholeRoundTests.Frames(15));
        Assert.Equal(EventRoomStatus.Ready, solo.Room.Status);
        // One request and no other: the test page is asked once and not tried again.
        Assert.Equal(new[] { Contract.WebPaths.EventScore }, WebPathsSeen(web));
        h.RunFrames(10);
        Assert.Equal("Hors ligne : la carte est à vous seul.", solo.Room.StatusLine!.Text);
        // Alone on the map: no countdown.
        Assert.Equal(MiniGamePhase.WaitingForPlayers, solo.Cycle.Phase);
    }

    [Fact]
    public void A_web_service_that_answers_NO_keeps_the_player_in_the_shared_room()
    {
        using var web = new ScriptedWebService(_ => Task.FromResult((200, "NO")));
        using var h = new RoomHarness();
        var solo = EventPlayer.Add(h, "Solo", SceneNames.EventBombs, WithFallback, bot: false, configure: c => c.WebBaseAddress = web.BaseAddress);
        // Being in the room is not enough, since the answer might still be pending; the request
        // count shows that the test was made. The 60 frames after it leave time for a wrong
        // fallback to appear.
        h.RunAll(() => solo.Rabbit != null && web.Requests.Count == 1, "in the room, the test answered", maxFrames: WholeRoundTests.Frames(15));
        h.RunFrames(60);
        Assert.False(solo.Room.WentOffline);
        Assert.False(solo.Session.IsOffline);
        Assert.Contains(h.Server!.RoomLoads(), r => r.Name == SceneNames.EventBombs && r.Players == 1);
    }

    [Fact]
    public void With_the_web_service_down_the_map_is_walked_alone_and_leaving_it_the_egg_hunt_joins_online()
    {
        using var h = new RoomHarness();
        h.Expect("Hors ligne !");
        h.Expect("event-score.php : Cannot connect");
        // No web address is configured here, so the request fails to connect instead of getting an
        // answer.
        var solo = EventPlayer.Add(h, "Solo", SceneNames.EventLava, WithFallback, bot: false);
        h.RunAll(() => solo.Room.WentOffline && solo.Rabbit != null, "offline with a rabbit", maxFrames: WholeRoundTests.Frames(15));

        var left = false;
        solo.Room.StartCoroutine(solo.Room.Leave(() => left = true));
        h.RunAll(() => left, "left at once");
        solo.Game.Runtime.Scenes.LoadScene(SceneNames.RoomHunt);
        h.RunAll(() => solo.Session.InRoom && solo.Session.CurrentRoom?.Name == RoomNames.World, "the egg hunt's room", maxFrames: WholeRoundTests.Frames(15));
        // The offline state must not outlive the scene. The room name alone would not prove that,
        // so the server's own count is checked too.
        Assert.False(solo.Session.IsOffline);
        Assert.Contains(h.Server!.RoomLoads(), r => r.Name == RoomNames.World && r.Players == 1);
    }

    [Fact]
    public void Without_a_fallback_a_failed_connection_says_so_and_offers_a_retry()
    {
        using var h = new RoomHarness();
        h.Expect("connection lost");
        // No settings are passed, so Quick() applies with its fallback off, and the failure on
        // port 9 stays a failure instead of leading offline.
        var solo = EventPlayer.Add(h, "Solo", SceneNames.EventBombs, bot: false, configure: c => c.RoomPort = 9);
        h.RunAll(() => solo.Room.Status == EventRoomStatus.Failed, "the failure", maxFrames: 40000, wallSeconds: 60);
        Assert.Equal("Impossible de joindre le serveur.", solo.Room.StatusLine!.Text);
        Assert.True(solo.Room.RetryButton!.ActiveSelf);
        // Retry hides the button within the call itself, while the status text is read two frames
        // later. The port is unchanged, so the outcome of the new attempt is not awaited.
        solo.Room.Retry();
        Assert.False(solo.Room.RetryButton.ActiveSelf);
        h.RunFrames(2);
        Assert.Equal("Connexion au serveur...", solo.Room.StatusLine.Text);
    }

    private static string[] WebPathsSeen(ScriptedWebService web) => web.Requests.Select(r => r.Path).ToArray();
}
