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

    /// <summary>Bytes of the secret a player's place is taken back with after a drop.</summary>
    public const int PlaceSecretBytes = 16;

    /// <summary>At most this much of one connection's reliable traffic is kept for a taken-back place, each way.</summary>
    public const long MaxReliableLogBytes = 1 << 20;

    /// <summary>Messages are kept this many disconnect time-outs: a drop is noticed after one, with resends still under way.</summary>
    public const double ReliableLogTimeouts = 2;

    public static bool IsSceneViewId(int viewId) => viewId > 0 && viewId < SceneViewLimit;

    public static int OwnerOfViewId(int viewId) => viewId / SceneViewLimit;
}
