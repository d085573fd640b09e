using Garenne.Rooms;

namespace Garenne.Net.Tests;

public class RoomServerOptionsTests
{
    /// <summary>The transport always opens an IPv4 socket: an IPv6 bind address must not put it on every interface.</summary>
    [Theory]
    [InlineData("0.0.0.0", "0.0.0.0")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::", "0.0.0.0")]
    [InlineData("::1", "127.0.0.1")]
    [InlineData("2001:db8::5", "127.0.0.1")]
    public void The_ipv4_socket_listens_only_where_the_bind_address_asks(string bind, string ipv4)
    {
        Assert.Equal(ipv4, ServerTransport.IPv4BindFor(System.Net.IPAddress.Parse(bind)).ToString());
    }
}
