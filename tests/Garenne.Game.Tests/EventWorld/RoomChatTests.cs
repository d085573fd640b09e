/*
 * Checks the room chat between two simulated clients: what the sender's side refuses, what the
 * receiver's side refuses, and how long a line stays shown. Ordinary lines go through Chat.Send,
 * which applies the sender's checks. To test the receiver alone, lines are sent straight through
 * EventWorldCalls on the chat view, and the other client's list and log show the verdict. Expiry
 * is driven by running frames, while the rate limit is waited out in real time.
 */
using Garenne.Game.EventWorld;
using Garenne.Game.Names;
using Garenne.Testing;

namespace Garenne.Game.Tests.EventWorld;

public sealed class RoomChatTests
{
    [Fact]
    public void Lines_come_newest_on_top_and_each_goes_twenty_seconds_after_it_came()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, bot: false);

        Assert.False(alice.Chat.Send("   "));
        Assert.True(alice.Chat.Send("coucou"));
        h.RunAll(() => bob.Chat.Received.Count == 1, "Alice's line at Bob's");
        h.RunFrames(60);
        // The control character is dropped on the way, so the line reads "salut toi" on both
        // screens, the sender's included.
        Assert.True(bob.Chat.Send("salut\u0007 toi"));
        h.RunAll(() => alice.Chat.Received.Count == 2 && bob.Chat.Received.Count == 2, "both lines everywhere");
        Assert.All(new[] { alice, bob }, p => Assert.Equal("Bob : salut toi\nAlice : coucou", p.Chat.Shown));

        // Twenty seconds after it came (frames of the game's own clock), Alice's line goes; Bob's a second later.
        h.RunFrames(60 * 19 - 60);
        Assert.Equal(2, bob.Chat.Received.Count);
        h.RunAll(() => bob.Chat.Received.Count == 1, "Alice's line gone", maxFrames: 200);
        Assert.Equal("Bob : salut toi", bob.Chat.Shown);
        h.RunAll(() => bob.Chat.Received.Count == 0, "Bob's line gone", maxFrames: 200);
        Assert.Equal("", bob.Chat.Shown);
    }

    [Fact]
    public void Three_lines_that_expire_in_one_frame_all_go_at_once()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, bot: false);
        foreach (var text in new[] { "un", "deux", "trois" }) Assert.True(alice.Chat.Send(text));
        h.RunAll(() => alice.Chat.Received.Count == 3, "three lines");
        // The wait stops on the first frame where the count falls below three. The list must be
        // empty at that point, so removing one line a frame would fail here.
        h.RunAll(() => alice.Chat.Received.Count < 3, "the lines expire", maxFrames: 60 * 21);
        Assert.Empty(alice.Chat.Received);
        Assert.Equal("", alice.Chat.Shown);
    }

    [Fact]
    public void A_line_must_carry_its_senders_nickname_fit_the_length_and_keep_to_the_rate()
    {
        using var h = new RoomHarness();
        var alice = EventPlayer.Join(h, "Alice", SceneNames.EventLava, bot: false);
        var bob = EventPlayer.Join(h, "Bob", SceneNames.EventLava, bot: false);
        // Sending on this view goes past Chat.Send and its checks, so only the receiver's
        // judgement is left to decide.
        var chatView = bob.Session.Find(Game.Rooms.SceneViewIds.Chat)!;

        (string Line, string? Why)[] lines =
        [
            ("Alice : c'est moi Alice", "does not start with the sender's nickname"),
            ("Bob: presque", "does not start with the sender's nickname"),
            ("Bob : " + new string('a', 201), "more than 200 characters"),
            ("Bob : " + new string('a', 200), null),
            ("Bob : \u0001\u0002" + new string('b', 200), null),
        ];
        var accepted = 0;
        // Lines go one at a time, each judged before the next. A refused line must leave the count
        // as it was and put its reason in Alice's log. The limit applies to the text after the
        // nickname: 200 characters pass, 201 do not, and two control characters in front of 200
        // letters do not count.
        foreach (var (line, why) in lines)
        {
            if (why != null) h.Expect(why);
            Assert.True(EventWorldCalls.GetChat.Send(chatView, line));
            if (why == null) accepted++;
            h.RunAll(() => alice.Chat.Received.Count == accepted && (why == null || alice.Lines(why) > 0), "the line judged: " + line[..Math.Min(30, line.Length)]);
            h.RunFrames(5);
        }
        Assert.All(alice.Chat.Received, l => Assert.DoesNotContain('\u0001', l.Text));
        Assert.Equal("Bob : " + new string('b', 200), alice.Chat.Received[^1].Text);

        // Three lines in five seconds at most: the sender's own input stops the fourth...
        for (var i = 0; i < 3; i++) Assert.True(alice.Chat.Send("ligne " + i));
        Assert.False(alice.Chat.Send("ligne de trop"));
        // ... and a sender past its input is cut on receipt.
        h.Expect("more than 3 lines in 5 s");
        // A real 5.1 s pause outlasts the 5 s window, so Bob's earlier lines no longer use up his
        // allowance and exactly three of the next four can pass.
        Thread.Sleep(5100);
        for (var i = 0; i < 4; i++) Assert.True(EventWorldCalls.GetChat.Send(chatView, "Bob : flot " + i));
        h.RunAll(() => alice.Lines("more than 3 lines in 5 s") == 1, "the fourth line dropped");
        // Ten more frames let a wrongly accepted fourth line arrive before the count.
        h.RunFrames(10);
        Assert.Equal(3, alice.Chat.Received.Count(l => l.Text.StartsWith("Bob : flot", StringComparison.Ordinal)));
    }
}
