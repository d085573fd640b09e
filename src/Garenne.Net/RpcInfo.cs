namespace Garenne.Net;

/// <summary>Who sent a call and when the server relayed it.</summary>
public readonly record struct RpcInfo(int SenderActor, Player? Sender, double ServerTime, bool IsReplay);
