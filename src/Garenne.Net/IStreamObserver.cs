namespace Garenne.Net;

/// <summary>A part of an object whose state its owner streams to the others.</summary>
public interface IStreamObserver
{
    /// <summary>On the owner, at the stream rate: write the values in a fixed order.</summary>
    void OnStreamWrite(StateStreamWriter writer, NetView view);

    /// <summary>On every other client: read the values in the order they were written.</summary>
    void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info);
}
