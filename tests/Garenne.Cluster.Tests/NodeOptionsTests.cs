/*
 * Runs the server as a child process with one bad set of options per case, and checks that it
 * stops by itself with the expected exit code and message.
 */
namespace Garenne.Cluster.Tests;

public sealed class NodeOptionsTests
{
    [Theory]
    [InlineData(2, "--cluster-silo-port: bad value '70000'", "--rooms-only", "--cluster-silo-port", "70000")]
    [InlineData(2, "--cluster-host: bad value '0.0.0.0'", "--rooms-only", "--cluster-host", "0.0.0.0")]
    [InlineData(2, "--cluster-advertise: bad value 'rooms'", "--rooms-only", "--cluster-advertise", "rooms")]
    [InlineData(2, "unknown option --cluster-size", "--rooms-only", "--cluster-size", "3")]
    [InlineData(2, "--urls does not go with --rooms-only", "--rooms-only", "--urls", "http://127.0.0.1:0")]
    [InlineData(2, "--web-only and --rooms-only exclude each other", "--rooms-only", "--web-only")]
    [InlineData(1, "needs --cluster-advertise", "--rooms-only", "--room-bind", "0.0.0.0", "--room-port", "0", "--cluster-membership", "localhost")]
    public async Task A_room_node_refuses_bad_settings_in_one_line(int exitCode, string message, params string[] args)
    {
        var (code, output) = await NodeProcess.RunToExitAsync(args);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, output);
        // .NET prints stack frames with this prefix, so an unhandled exception would fail here.
        Assert.DoesNotContain("   at ", output);
    }
}
