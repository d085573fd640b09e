namespace Garenne.Net;

/// <summary>Context of one received stream update.</summary>
public readonly record struct StreamInfo(int SenderActor, double SentTime);
