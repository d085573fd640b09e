/*
 * Checks how room options are parsed from command-line arguments and how a bind address becomes
 * the address of the IPv4 socket. No server is started: FromArgs returns the options and reports a
 * problem through its out parameter, which stays null on success, so a test reads both.
 */
using Garenne.Rooms;

namespace Garenne.Net.Tests;

public class RoomServerOptionsTests
{
    [Fact]
    public void Room_options_are_read_from_the_command_line_beside_other_options()
    {
        // --web-port is not a room option, so parsing has to pass over it and its value without an
        // error. An unknown name that begins with --room- is refused instead, as the --room-colour
        // case below shows.
        var o = RoomServerOptions.FromArgs(
            ["--web-port", "8080", "--room-port", "0", "--room-bind", "0.0.0.0", "--room-versions", "1,2", "--room-empty-close", "2.5"],
            out var error);
        Assert.Null(error);
        Assert.Equal((0, "0.0.0.0", 2.5), (o.Port, o.BindAddress, o.EmptyRoomCloseDelay.TotalSeconds));
        Assert.Equal(new[] { "1", "2" }, o.AcceptedVersions);
        // A lone * comes back as an empty list, not as a list holding "*".
        Assert.Empty(RoomServerOptions.FromArgs(["--room-versions", "*"], out _).AcceptedVersions);
    }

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

    /// <summary>
    /// Thread counts 0 and 65 sit just outside the accepted range, whose ends 1 and 64 are tested
    /// below.
    /// </summary>
    [Theory]
    [InlineData("--room-port", "70000")]
    [InlineData("--room-max-players", "21")]
    [InlineData("--room-bind", "localhost:1")]
    [InlineData("--room-colour", "blue")]
    [InlineData("--room-threads", "0")]
    [InlineData("--room-threads", "65")]
    [InlineData("--room-threads", "two")]
    public void Bad_room_options_give_an_error(string name, string value)
    {
        RoomServerOptions.FromArgs([name, value], out var error);
        Assert.NotNull(error);
        // The same name with no value after it has to fail as well.
        RoomServerOptions.FromArgs([name], out error);
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData("1", 1)]
    [InlineData("3", 3)]
    [InlineData("64", 64)]
    public void The_room_threads_option_sets_how_many_transports_share_the_port(string value, int transports)
    {
        var o = RoomServerOptions.FromArgs(["--room-threads", value], out var error);
        Assert.Null(error);
        Assert.Equal(transports, o.Transports);
    }

    [Fact]
    public void The_command_line_gives_one_transport_per_four_processors_from_one_to_eight_and_an_embedded_server_one()
    {
        // Integer division comes first, then the clamp: 2 processors give 0, raised to 1; 16 give
        // 4; 64 give 16, cut to 8.
        Assert.Equal(OperatingSystem.IsLinux() ? Math.Clamp(Environment.ProcessorCount / 4, 1, 8) : 1,
            RoomServerOptions.FromArgs([], out _).Transports);
        Assert.Equal(1, new RoomServerOptions().Transports);
        Assert.InRange(RoomServerOptions.DefaultTransports, 1, 8);
    }
}
