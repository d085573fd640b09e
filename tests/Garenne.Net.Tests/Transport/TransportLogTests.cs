using Garenne.Net.Transport;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Garenne.Net.Tests.Transport;

public class TransportLogTests
{
    [Fact]
    public void A_burst_is_cut_to_a_few_lines_and_one_count_per_kind_at_the_end_of_the_minute()
    {
        var log = new ListLogger();
        using var summary = new TransportLogSummary(log, linesPerWindow: 3, timer: false);
        for (var i = 0; i < 1000; i++)
        {
            summary.Write(LogLevel.Warning, i % 4 == 0 ? "[S] socket error\n  at somewhere" : "[NM] DataReceived: bad!", now: i);
        }
        Assert.Equal(3, log.Lines.Count);
        summary.Flush(now: 60_000);
        var last = log.Lines[^1];
        Assert.Equal(LogLevel.Warning, last.Level);
        Assert.Contains("997 more lines", last.Text);
        Assert.Contains("748 × [NM] DataReceived: bad!", last.Text);
        Assert.Contains("249 × [S] socket error", last.Text);

        summary.Write(LogLevel.Information, "next minute", now: 60_001);
        Assert.Equal("transport: next minute", log.Lines[^1].Text);
        summary.Flush(now: 120_000);
        // Three lines, the summary and "next minute" make five: a flush with nothing held back
        // adds no line.
        Assert.Equal(5, log.Lines.Count);
    }

    [Fact]
    public void The_transport_library_logs_to_the_room_server_and_not_to_standard_output()
    {
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            // The fixture must exist before the probe is written, since its server log is where
            // the line is expected.
            using var f = new RoomFixture();
            NetDebug.Logger.WriteNet(NetLogLevel.Info, "probe {0}", 42);
            Assert.Contains(f.ServerLog.Lines, l => l.Text == "transport: probe 42" && l.Level == LogLevel.Information);
        }
        finally
        {
            Console.SetOut(stdout);
        }
        Assert.Equal("", captured.ToString());
    }

    // Through the classification, not the library's logger: that one is the process's, and a warning
    // written there would reach every test running beside this one.
    [Theory]
    [InlineData(NetLogLevel.Error, "[S] System.Net.Sockets.SocketException (13): Permission denied\n   at System.Net.Sockets.Socket.SendTo()",
        LogLevel.Warning, "[S] System.Net.Sockets.SocketException (13): Permission denied")]
    [InlineData(NetLogLevel.Error, "[S] something else broke\n   at Somewhere()", LogLevel.Error, "[S] something else broke\n   at Somewhere()")]
    [InlineData(NetLogLevel.Warning, "[NM] DataReceived: bad!", LogLevel.Warning, "[NM] DataReceived: bad!")]
    [InlineData(NetLogLevel.Info, "probe", LogLevel.Information, "probe")]
    public void A_socket_call_the_network_refused_is_one_warning_line_without_its_stack(NetLogLevel level, string line, LogLevel written, string text)
    {
        Assert.Equal((written, text), TransportLog.Classify(level, line));
    }
}
