namespace Garenne.Bench.Rooms;

/// <summary>
/// What every bot of the load runs counts, whichever server it talks to: latencies of what arrives inside
/// the measured window, and the numbered calls, so that a gap or a missing tail shows as a loss.
/// </summary>
internal abstract class LoadBot
{
    private readonly Dictionary<int, int> _lastSeqBySender = new();
    private readonly double _callPhase = Random.Shared.NextDouble() / LoadShape.CallRate;
    private double _nextCallAt;

    protected LoadBot(int id) => Id = id;

    public int Id { get; }

    public int RoomNumber => Id / LoadShape.RoomSize;

    public bool Sending { get; set; }

    /// <summary>The measured window, in <see cref="Bot.Now"/> seconds.</summary>
    public double WindowStart { get; set; } = double.MaxValue;

    public double WindowEnd { get; set; } = double.MaxValue;

    public Histogram CallLatency { get; set; } = new();

    public Histogram StreamLatency { get; set; } = new();

    public int CallsSent { get; protected set; }

    public long Delivered { get; private set; }

    public long Gaps { get; private set; }

    /// <summary>The sum over senders of the last call number seen from each.</summary>
    public long LastSeqSum => _lastSeqBySender.Values.Sum(v => (long)v);

    /// <summary>
    /// When to ask for the room: a random moment within one stream interval of connecting, so that the bots'
    /// streams keep phases of their own as players who joined at different times do, instead of a burst per interval.
    /// </summary>
    protected double JoinDelay { get; } = Random.Shared.NextDouble() / LoadShape.StreamRate;

    /// <summary>When the bot last sent its stream: its phase, which <see cref="BotProcess"/> compares within rooms.</summary>
    public double LastStreamAt { get; set; }

    /// <summary>Until when the bot neither ticks nor pumps; see <see cref="Rephase"/>.</summary>
    public double PausedUntil { get; private set; }

    /// <summary>
    /// Gives the bot's streams a phase of its own again: a pause of two to three stream intervals (past what the
    /// pacing catches up), after which it starts afresh at the moment the bot resumes. Bots of one process share
    /// its stalls (joining, a collection), and a pass late by an interval restarts the pacing of every bot in it at
    /// once: a room's bots then stream in step, as players on their own machines never do, and the relay merges
    /// their bursts into few datagrams.
    /// </summary>
    public void Rephase(double now) => PausedUntil = now + (2 + Random.Shared.NextDouble()) / LoadShape.StreamRate;

    public abstract bool Ready { get; }

    public abstract void Start();

    /// <summary>Runs just before the bot's pump so that what it sends leaves at the end of that pump.</summary>
    public abstract void Tick(double now);

    public abstract void Pump();

    public abstract void Stop();

    /// <summary>The sockets the bot's transport reads from, once started.</summary>
    public abstract IEnumerable<nint> SocketHandles { get; }

    /// <summary>When the bot next has something of its own to send or do (<see cref="Bot.Now"/> seconds).</summary>
    public abstract double NextDue { get; }

    /// <summary>When the next call is due, or never while the bot is not sending.</summary>
    protected double NextCallAt => Sending ? _nextCallAt : double.MaxValue;

    /// <summary>Whether a call is due: twice a second once sending, each bot at its own phase.</summary>
    protected bool CallDue(double now)
    {
        if (!Sending)
        {
            _nextCallAt = now + _callPhase;
            return false;
        }
        if (now < _nextCallAt)
        {
            return false;
        }
        _nextCallAt = Math.Max(_nextCallAt + 1 / LoadShape.CallRate, now - 1);
        return true;
    }

    protected void CallArrived(int from, int seq, double sent)
    {
        var last = _lastSeqBySender.GetValueOrDefault(from);
        if (seq != last + 1)
        {
            Gaps++;
        }
        _lastSeqBySender[from] = Math.Max(last, seq);
        Measure(CallLatency, sent);
    }

    protected void StreamArrived(double sent) => Measure(StreamLatency, sent);

    private void Measure(Histogram into, double sent)
    {
        var now = Bot.Now;
        if (now >= WindowStart && now < WindowEnd)
        {
            Delivered++;
            into.Add(now - sent);
        }
    }
}

/// <summary>The bench's bot shape: rooms of twenty, each bot streaming fifteen times a second and calling twice.</summary>
internal static class LoadShape
{
    public const int RoomSize = 20;
    public const double StreamRate = 15;
    public const double CallRate = 2;

    /// <summary>Two bots of a room whose streams leave closer than this are in step (by chance: 6 % of pairs).</summary>
    public const double InStepSeconds = 0.002;
}
