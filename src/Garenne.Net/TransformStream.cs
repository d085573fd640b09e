using System.Numerics;

namespace Garenne.Net;

/// <summary>
/// Streams a position and a rotation. The owner sets <see cref="Position"/> and <see cref="Rotation"/>;
/// other clients call <see cref="Sample"/> each frame and get a smooth pose interpolated between the last
/// updates, shown a little in the past so that there is always a later update to move towards.
/// </summary>
public sealed class TransformStream : IStreamObserver
{
    private readonly record struct Snapshot(double Time, Vector3 Position, Quaternion Rotation);

    private readonly Snapshot[] _ring = new Snapshot[8];
    private int _count;
    private int _head;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>How far in the past remote copies are shown, in seconds; two updates at 15 a second.</summary>
    public double InterpolationDelay { get; set; } = 2.0 / 15;

    /// <summary>A jump longer than this is shown at once instead of sliding.</summary>
    public float TeleportDistance { get; set; } = 10;

    public bool HasReceived => _count > 0;

    public void OnStreamWrite(StateStreamWriter writer, NetView view)
    {
        writer.Write(Position);
        writer.Write(Rotation);
    }

    public void OnStreamRead(StateStreamReader reader, NetView view, StreamInfo info)
    {
        var p = reader.ReadVector3();
        var r = reader.ReadQuaternion();
        if (reader.Failed)
        {
            return;
        }
        if (_count > 0 && Vector3.Distance(_ring[_head].Position, p) > TeleportDistance)
        {
            _count = 0;
        }
        _head = (_head + 1) % _ring.Length;
        _ring[_head] = new Snapshot(info.SentTime, p, r);
        _count = Math.Min(_count + 1, _ring.Length);
    }

    /// <summary>Pose to show at network time <paramref name="now"/>; also stored in Position and Rotation.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(double now)
    {
        if (_count == 0)
        {
            return (Position, Rotation);
        }
        var renderTime = now - InterpolationDelay;
        var newest = _ring[_head];
        var result = (newest.Position, newest.Rotation);
        for (var k = 0; k < _count - 1; k++)
        {
            var later = _ring[(_head - k + _ring.Length) % _ring.Length];
            var earlier = _ring[(_head - k - 1 + _ring.Length) % _ring.Length];
            if (earlier.Time <= renderTime)
            {
                var span = later.Time - earlier.Time;
                var t = span <= 0 ? 1f : (float)Math.Clamp((renderTime - earlier.Time) / span, 0, 1);
                result = (Vector3.Lerp(earlier.Position, later.Position, t),
                    Quaternion.Slerp(earlier.Rotation, later.Rotation, t));
                break;
            }
            if (k == _count - 2)
            {
                result = (earlier.Position, earlier.Rotation);
            }
        }
        Position = result.Item1;
        Rotation = result.Item2;
        return result;
    }
}
