/*
 * Checks that the text of the rooms option parses to endpoints in the order written, or is refused
 * as a whole when one entry is empty, lacks a port or has port 0.
 */
using Garenne.Net;

namespace Garenne.Cluster.Tests;

public sealed class EndpointListTests
{
    [Theory]
    [InlineData("a:5056", "a:5056")]
    [InlineData("a:5056,b:5057", "a:5056 b:5057")]
    [InlineData(" a:5056 , [::1]:5057 ", "a:5056 [::1]:5057")]
    [InlineData("a:5056,,b:5057", null)]
    [InlineData("a:5056,b", null)]
    [InlineData("a:0", null)]
    [InlineData("", null)]
    public void The_rooms_option_reads_one_node_or_a_list(string text, string? expected)
    {
        var ok = RoomClientSettings.TryParseEndpoints(text, out var endpoints);
        Assert.Equal(expected != null, ok);
        if (expected != null)
        {
            // Surrounding spaces are gone and the IPv6 brackets stay.
            Assert.Equal(expected, string.Join(" ", endpoints));
        }
    }
}
