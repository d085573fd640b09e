using System.Net;
using System.Net.Sockets;

/// <summary>Finds out before the room service starts whether its UDP port can be had, to say so in one line.</summary>
internal static class ListenCheck
{
    /// <summary>Null when <paramref name="port"/> can be bound on <paramref name="bindAddress"/>, else the line to show.</summary>
    public static string? Udp(string bindAddress, int port)
    {
        if (port == 0)
        {
            return null;
        }
        var address = IPAddress.Parse(bindAddress);
        using var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(address, port));
            return null;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return $"the room service cannot listen on UDP port {port} of {bindAddress}: the port is already in use. Free it or choose another with --room-port.";
        }
        catch (SocketException e)
        {
            return $"the room service cannot listen on UDP port {port} of {bindAddress}: {e.Message}. Check --room-port and --room-bind.";
        }
    }
}
