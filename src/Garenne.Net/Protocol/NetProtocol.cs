namespace Garenne.Net.Protocol;

/// <summary>Constants shared by the client and the server.</summary>
internal static class NetProtocol
{
    /// <summary>First byte of every message and of the connection request.</summary>
    public const byte Version = 1;

    public const byte ReliableChannel = 0;
    public const byte StreamChannel = 1;
    public const byte ChannelCount = 2;

    public const int MaxStringBytes = 4096;
    public const int MaxMethodNameBytes = 128;
    public const int MaxArguments = 32;
    public const int MaxIntArrayLength = 1024;

    /// <summary>Unreliable packets are not fragmented, so a stream packet stays under one datagram.</summary>
    public const int MaxStreamPacketBytes = 1100;

    public const int SceneViewLimit = 1000;
    public const int ViewsPerPlayer = 999;

    public static bool IsSceneViewId(int viewId) => viewId > 0 && viewId < SceneViewLimit;

    public static int OwnerOfViewId(int viewId) => viewId / SceneViewLimit;
}
