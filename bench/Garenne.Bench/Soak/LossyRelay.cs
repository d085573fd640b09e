/*
 * Forwards UDP datagrams between clients and one server while losing, delaying and doubling some
 * of them. A receive loop on the front socket takes what clients send to Port and opens an
 * upstream socket, with a receive loop of its own, for each new client address; answers come back
 * through that socket. Both directions meet in Schedule, which draws each datagram's fate and
 * queues the survivors by due time. A single thread, SendDue, sends them when they fall due.
 * Dispose ends the loops and the thread before it closes the sockets.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Garenne.Bench.Soak;

/// <summary>
/// A UDP relay on loopback that treats every datagram, each way, as a poor link would: lost with probability
/// <c>loss</c>, else delivered after a delay drawn between <c>latency - jitter</c> and <c>latency + jitter</c>,
/// and sent twice with probability <c>duplicate</c>. Each client gets an upstream socket of its own, so the
/// server still sees one address per client. (LiteNetLib's own simulation is compiled out of its release
/// package, so the link is made here.)
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstream = new();
    /// <summary>
    /// Ordered by due time in stopwatch ticks, not by arrival, so a datagram with a short delay
    /// overtakes an earlier one with a long delay.
    /// </summary>
    private readonly PriorityQueue<(Socket Socket, IPEndPoint To, byte[] Data), long> _due = new();
    /// <summary>
    /// Guards _due, _random and the writes to the counters, since the receive loops run
    /// concurrently and Random is not thread-safe. SendDue also waits on it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// The seed fixes the sequence of draws, but which datagram gets which draw still depends on
    /// arrival order.
    /// </summary>
    private readonly Random _random = new(5);
    private readonly double _loss, _duplicate, _latencyMs, _jitterMs;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _sender;
    private long _passed, _dropped, _doubled;

    public LossyRelay(IPEndPoint server, double loss, double latencyMs, double jitterMs, double duplicate)
    {
        (_server, _loss, _latencyMs, _jitterMs, _duplicate) = (server, loss, latencyMs, jitterMs, duplicate);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _ = Task.Run(() => ReceiveAsync(_front, null));
        _sender = new Thread(SendDue) { IsBackground = true, Name = "lossy relay" };
        _sender.Start();
    }

    public int Port { get; }

    public (long Passed, long Dropped, long Doubled) Counts => (Interlocked.Read(ref _passed), Interlocked.Read(ref _dropped), Interlocked.Read(ref _doubled));

    private async Task ReceiveAsync(Socket socket, IPEndPoint? client)
    {
        var buffer = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult r;
            // Any exception ends this loop for good, which is how cancellation stops it.
            try { r = await socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token); }
            catch (Exception) { return; }
            // The buffer is reused by the next receive while this datagram may still be queued, so
            // it needs a copy.
            var data = buffer.AsSpan(0, r.ReceivedBytes).ToArray();
            if (client == null)
            {
                var from = (IPEndPoint)r.RemoteEndPoint;
                // IPEndPoint compares by address and port, so a known client finds its socket
                // again. Only the front loop gets here, so the factory cannot race with itself and
                // open two sockets for one client.
                var up = _upstream.GetOrAdd(from, f =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    _ = Task.Run(() => ReceiveAsync(s, f));
                    return s;
                });
                Schedule(up, _server, data);
            }
            else
            {
                Schedule(_front, client, data);
            }
        }
    }

    private void Schedule(Socket socket, IPEndPoint to, byte[] data)
    {
        lock (_gate)
        {
            if (_random.NextDouble() < _loss)
            {
                _dropped++;
                return;
            }
            var copies = _random.NextDouble() < _duplicate ? 2 : 1;
            if (copies == 2) _doubled++;
            for (var i = 0; i < copies; i++)
            {
                // The draw is stretched to -1..1: with 150 ms ± 50, a draw of 0.1 gives 150 - 0.8
                // * 50 = 110 ms. Each copy draws its own delay, so the two can arrive apart.
                var delay = _latencyMs + (_random.NextDouble() * 2 - 1) * _jitterMs;
                _due.Enqueue((socket, to, data), _clock.ElapsedTicks + (long)(delay * Stopwatch.Frequency / 1000));
            }
            _passed++;
            // The new datagram may be due before the one SendDue is waiting for, so wake it to
            // look again.
            Monitor.Pulse(_gate);
        }
    }

    private void SendDue()
    {
        while (!_stop.IsCancellationRequested)
        {
            (Socket Socket, IPEndPoint To, byte[] Data) next;
            lock (_gate)
            {
                if (!_due.TryPeek(out next, out var at))
                {
                    Monitor.Wait(_gate, 50);
                    continue;
                }
                // Rounds down to whole milliseconds, so a datagram less than 1 ms early is sent
                // now.
                var wait = (at - _clock.ElapsedTicks) * 1000 / Stopwatch.Frequency;
                if (wait > 0)
                {
                    Monitor.Wait(_gate, (int)Math.Min(wait, 50));
                    continue;
                }
                _due.Dequeue();
            }
            // Sent outside the lock, so that a slow send does not hold up Schedule. A failed send
            // just loses the datagram.
            try { next.Socket.SendTo(next.Data, next.To); } catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        // The order matters: cancel, wake the sender so it sees that, and join it before closing
        // the sockets it sends on. Datagrams still queued are discarded.
        _stop.Cancel();
        lock (_gate) Monitor.PulseAll(_gate);
        _sender.Join();
        _front.Dispose();
        foreach (var s in _upstream.Values) s.Dispose();
    }
}
