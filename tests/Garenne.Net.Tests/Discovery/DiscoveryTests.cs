/*
 * Exercises the search for games on a local network over real UDP sockets on loopback. A
 * DiscoveryResponder answers requests while its Facts are set, and a DiscoveryBrowser sends
 * searches and lists the hosts that answer. The responder works on its own while a test sleeps,
 * whereas the browser advances only when polled, which PollUntil does. Different 127.0.0.x
 * addresses play different senders, because requests are rationed per sender. Other tests pass
 * altered datagrams to DiscoveryMessage directly, without a socket.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Garenne.Net.Discovery;
using LiteNetLib;

namespace Garenne.Net.Tests.Discovery;

public class DiscoveryTests
{
    private static readonly LanGameFacts Hunt = new("Lapin123", 3, "multi", "1.0.0");

    /// <summary>
    /// Port 0 lets the system pick a free port, which tests read back from responder.Port. Null
    /// facts give a running responder that has no game to announce. The caller disposes the
    /// responder.
    /// </summary>
    private static (DiscoveryResponder Responder, ListLogger Log) Host(LanGameFacts? facts, double perSecond = 2, double burst = 4)
    {
        var log = new ListLogger("host");
        var responder = new DiscoveryResponder(log, perSecond, burst) { Facts = facts };
        Assert.True(responder.Start(IPAddress.Loopback, 0));
        return (responder, log);
    }

    private static DiscoveryBrowser Browser(int port, ListLogger log, string local = "127.0.0.1") =>
        new(new IPEndPoint(IPAddress.Loopback, port), log, IPAddress.Parse(local));

    /// <summary>
    /// Returns without a word when the time runs out, so callers must assert the outcome
    /// themselves. Starting from negative infinity makes the first pass search at once; later
    /// searches repeat every 0.6 s, since a datagram may be lost or the host may start hosting
    /// later. Pass search: false to listen only.
    /// </summary>
    private static void PollUntil(DiscoveryBrowser browser, Func<bool> done, double seconds = 5, bool search = true)
    {
        var clock = Stopwatch.StartNew();
        var lastSearch = double.NegativeInfinity;
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            if (search && clock.Elapsed.TotalSeconds - lastSearch > 0.6)
            {
                browser.Search();
                lastSearch = clock.Elapsed.TotalSeconds;
            }
            browser.Poll();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_host_is_found_with_its_four_facts_only_while_it_hosts_and_leaves_the_list_once_it_stops()
    {
        var (responder, hostLog) = Host(null);
        using var _ = responder;
        var log = new ListLogger("guest");
        // Forgetting after 1 s is longer than the 0.6 s between searches, so a live host is
        // renewed in time, yet short enough for a stopped one to vanish within the 4 s allowed
        // below.
        using var browser = new DiscoveryBrowser(new IPEndPoint(IPAddress.Loopback, responder.Port), log, IPAddress.Loopback) { ForgetAfterSeconds = 1 };

        // Nothing should be found, so this uses up its whole 1.5 s, enough for searches at about
        // 0, 0.6 and 1.2 s.
        PollUntil(browser, () => browser.Games.Count > 0, seconds: 1.5);
        Assert.Empty(browser.Games);

        responder.Facts = Hunt;
        PollUntil(browser, () => browser.Games.Count > 0);
        var found = Assert.Single(browser.Games);
        Assert.Equal(Hunt, found.Facts);
        Assert.Equal(IPAddress.Loopback, found.Address);

        responder.Facts = null;
        PollUntil(browser, () => browser.Games.Count == 0, seconds: 4);
        Assert.Empty(browser.Games);
        Assert.Empty(hostLog.Alarming.Concat(log.Alarming));
    }

    [Fact]
    public void A_flood_from_one_sender_is_answered_at_most_at_the_rate_and_another_sender_still_is()
    {
        var (responder, hostLog) = Host(Hunt, perSecond: 2, burst: 4);
        using var _ = responder;
        var answers = 0;
        var listener = new EventBasedNetListener();
        // The listener has to give each reader back itself, as LiteNetLib does not recycle it
        // automatically by default.
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => { answers++; reader.Recycle(); };
        var flooder = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(flooder.Start(IPAddress.Parse("127.0.0.7"), IPAddress.IPv6Any, 0));
        var target = new IPEndPoint(IPAddress.Loopback, responder.Port);
        var request = DiscoveryMessage.Request();
        var clock = Stopwatch.StartNew();
        var sent = 0;
        while (clock.Elapsed.TotalSeconds < 2)
        {
            flooder.SendUnconnectedMessage(request, target);
            sent++;
            flooder.PollEvents();
            Thread.Sleep(1);
        }
        var elapsed = clock.Elapsed.TotalSeconds;
        // Leaves time for the last answers to arrive before the final poll, so that the flooder's
        // count can equal the responder's.
        Thread.Sleep(200);
        flooder.PollEvents();
        flooder.Stop();

        Assert.True(sent > 200, $"only {sent} requests sent");
        // The bucket's burst, then its rate over the run.
        Assert.InRange(answers, 4, 4 + (int)Math.Ceiling(2 * elapsed));
        Assert.Equal(answers, responder.Counters.Answered);
        // Allows for up to five requests that were neither answered nor counted, as UDP does not
        // promise delivery.
        Assert.True(responder.Counters.RateLimited >= sent - answers - 5, $"{responder.Counters.RateLimited} of {sent - answers} counted");

        var log = new ListLogger("guest");
        // A new address has its own full allowance, even though the flooder has just used up its
        // own.
        using var browser = Browser(responder.Port, log, "127.0.0.8");
        PollUntil(browser, () => browser.Games.Count > 0);
        Assert.Single(browser.Games);
        // One line for the whole flood, not one per request.
        Assert.Single(hostLog.Alarming, l => l.Contains("asks too often", StringComparison.Ordinal));
        Assert.Single(hostLog.Alarming);
        Assert.Empty(log.Alarming);
    }

    [Fact]
    public void A_taken_discovery_port_is_refused()
    {
        // Holds a port picked by the system for the whole test. Start must report the clash by
        // returning false, without throwing or logging a warning.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var log = new ListLogger("host");
        using var responder = new DiscoveryResponder(log);
        Assert.False(responder.Start(IPAddress.Loopback, ((IPEndPoint)taken.Client.LocalEndPoint!).Port));
        Assert.Empty(log.Alarming);
    }

    [Fact]
    public void Malformed_requests_get_nothing_are_counted_and_warned_once()
    {
        var (responder, hostLog) = Host(Hunt);
        using var _ = responder;
        var answers = 0;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) => { answers++; reader.Recycle(); };
        var sender = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(sender.Start(IPAddress.Parse("127.0.0.9"), IPAddress.IPv6Any, 0));
        var target = new IPEndPoint(IPAddress.Loopback, responder.Port);
        var good = DiscoveryMessage.Request();
        // Eight datagrams, most of them one small step from a valid request: a byte short, a byte
        // long, or a single byte changed. The last is a valid message of the wrong kind, an answer
        // where a request is due.
        byte[][] bad =
        [
            [],
            good[..^1],
            [.. good, 0],
            Changed(good, 0, (byte)'X'),
            Changed(good, 4, 2),
            Changed(good, 5, 2),
            Changed(good, 100, 1),
            DiscoveryMessage.Answer(Hunt),
        ];
        foreach (var datagram in bad) sender.SendUnconnectedMessage(datagram, target);
        // Raw junk and a connection request: the transport never reads them (it would log them as errors).
        using (var raw = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.9"), 0)))
        {
            raw.Send([0xFF, 1, 2, 3], target);
            raw.Send([6, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], target);
        }
        // Waits for both counters. Of the eight datagrams, 8 - 2 = 6 count as malformed; the other
        // two and the two raw ones make 4 junk. The pause afterwards would let any wrong answer
        // arrive.
        var clock = Stopwatch.StartNew();
        while ((responder.Counters.Malformed < bad.Length - 2 || responder.Junk < 4) && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(5);
        Thread.Sleep(200);
        sender.PollEvents();
        sender.Stop();

        Assert.Equal(0, answers);
        // The empty one and the one without the magic never reach the decoder either.
        Assert.Equal(bad.Length - 2, responder.Counters.Malformed);
        Assert.Equal(4, responder.Junk);
        Assert.Equal(0, responder.Counters.Answered);
        Assert.Single(hostLog.Alarming);
        Assert.Contains("malformed request", hostLog.Alarming[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on a copy, so that the valid message stays intact for the cases built after it.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// In an answer, byte 7 is the length of the nickname and byte 8 its first character. Writing
    /// 0xC3 there opens a two-byte UTF-8 sequence, but the 'a' of "Lapin123" that follows cannot
    /// complete it. A line feed is valid UTF-8 and is refused as a control character. The empty
    /// nickname is encoded normally, so it is the reader that must turn it down.
    /// </summary>
    public static TheoryData<string, byte[]> BadAnswers()
    {
        var good = DiscoveryMessage.Answer(Hunt);
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "cut short", good[..^1] },
            { "trailing byte", [.. good, 0] },
            { "a request", DiscoveryMessage.Request() },
            { "length past the end", Changed(good, 7, 200) },
            { "text over the bound", Changed(good, 7, DiscoveryMessage.MaxTextBytes + 1) },
            { "invalid UTF-8", Changed(good, 8, 0xC3) },
            { "control character", Changed(good, 8, (byte)'\n') },
            { "empty nickname", DiscoveryMessage.Answer(Hunt with { Nickname = "" }) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_not_read(string what, byte[] datagram)
    {
        Assert.False(DiscoveryMessage.TryReadAnswer(datagram, out _), what);
    }

    [Fact]
    public void Long_texts_are_cut_on_a_character_and_the_answer_is_never_longer_than_the_request()
    {
        // Every field is too large. The 40 'é' take 80 bytes in UTF-8 and are cut to 16 whole
        // characters, 32 bytes; a cut inside one would leave text that the reader refuses. The 999
        // players are brought down to MaxPlayers.
        var facts = new LanGameFacts(new string('é', 40), 999, new string('m', 50), "1.0.0-" + new string('x', 40));
        var answer = DiscoveryMessage.Answer(facts);
        // The bound is checked with all texts at their longest, so no host's facts can make a
        // reply outgrow the request that drew it.
        Assert.True(answer.Length <= DiscoveryMessage.RequestSize);
        Assert.True(DiscoveryMessage.TryReadAnswer(answer, out var read));
        Assert.Equal(new string('é', 16), read.Nickname);
        Assert.Equal(DiscoveryMessage.MaxPlayers, read.Players);
        Assert.Equal(DiscoveryMessage.MaxTextBytes, read.Mode.Length);
    }

    [Fact]
    public void Answers_from_another_port_than_the_one_asked_are_dropped()
    {
        var (responder, _) = Host(Hunt);
        using var __ = responder;
        var log = new ListLogger("guest");
        // A well-formed answer, but from a port the browser never asked.
        using var browser = Browser(responder.Port, log);
        // Same address as the responder but another port, so the port is the only thing that can
        // give the answer away.
        var stranger = new NetManager(new EventBasedNetListener()) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(stranger.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        stranger.SendUnconnectedMessage(DiscoveryMessage.Answer(Hunt), new IPEndPoint(IPAddress.Loopback, browser.LocalPort));
        // With no search sent, the responder stays silent and the stranger's datagram is the only
        // one to arrive. The browser counts it as malformed, although its content is valid, and
        // warns once.
        PollUntil(browser, () => browser.Malformed > 0, search: false);
        Assert.Empty(browser.Games);
        Assert.Equal(1, browser.Malformed);
        Assert.Single(log.Alarming);
        stranger.Stop();
    }
}
