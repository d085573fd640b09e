using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Garenne.Bench.Rooms;

/// <summary>
/// Pumps a group of bots on one thread, each when its socket has something to read or when it has something
/// to do (a stream, a call, a join, the transport's own upkeep), and sleeps in between: polling every bot's
/// sockets every millisecond cost the harness more than the server it measured. Where there is no epoll
/// (not Linux x64) it falls back to a pass over every bot each millisecond. Counts how late the bots ran their
/// due work in the measured window, which says whether they kept their pace.
/// </summary>
internal sealed class BotPump
{
    /// <summary>Upkeep of each bot's transport (acknowledgements, resends, pings) when it has nothing else to do.</summary>
    private const double UpkeepSeconds = 0.010;

    private const int MaxEvents = 256;

    private readonly List<LoadBot> _bots;
    private readonly double[] _lastPumped;

    public BotPump(List<LoadBot> bots)
    {
        _bots = bots;
        _lastPumped = new double[bots.Count];
    }

    /// <summary>The longest the thread spent on one wake-up in the measured window.</summary>
    public double SlowestPass { get; private set; }

    /// <summary>How late, in the measured window, each bot's due work ran.</summary>
    public Histogram Lateness { get; } = new();

    public static bool ReadinessAvailable => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    public void Run(Func<bool> running)
    {
        _bots.ForEach(b => b.Start());
        if (ReadinessAvailable)
        {
            RunOnReadiness(running);
        }
        else
        {
            RunPolling(running);
        }
    }

    private void RunPolling(Func<bool> running)
    {
        while (running())
        {
            var start = Bot.Now;
            foreach (var bot in _bots)
            {
                if (start >= bot.PausedUntil)
                {
                    bot.Tick(start);
                    bot.Pump();
                }
            }
            NotePass(start);
            Thread.Sleep(1);
        }
    }

    private unsafe void RunOnReadiness(Func<bool> running)
    {
        var epoll = Epoll.Create();
        try
        {
            for (var i = 0; i < _bots.Count; i++)
            {
                foreach (var handle in _bots[i].SocketHandles)
                {
                    Epoll.Add(epoll, handle, i);
                }
            }
            var due = new PriorityQueue<int, double>(_bots.Count);
            var now = Bot.Now;
            for (var i = 0; i < _bots.Count; i++)
            {
                _lastPumped[i] = now;
                due.Enqueue(i, DueAt(i, now));
            }
            var events = stackalloc Epoll.Event[MaxEvents];
            while (running())
            {
                now = Bot.Now;
                var wait = due.TryPeek(out _, out var first) ? Math.Clamp((int)Math.Ceiling((first - now) * 1000), 0, 10) : 10;
                var ready = Epoll.Wait(epoll, events, MaxEvents, wait);
                var start = Bot.Now;
                for (var k = 0; k < ready; k++)
                {
                    PumpBot((int)events[k].Data, start);
                }
                while (due.TryPeek(out var i, out var at) && at <= start)
                {
                    due.Dequeue();
                    // Entries are refreshed lazily: a bot pumped on readiness meanwhile may be due later now.
                    var dueAt = DueAt(i, start);
                    if (dueAt <= start)
                    {
                        if (start >= _bots[i].WindowStart && start < _bots[i].WindowEnd)
                        {
                            Lateness.Add(start - dueAt);
                        }
                        PumpBot(i, start);
                        dueAt = DueAt(i, start);
                    }
                    due.Enqueue(i, dueAt);
                }
                NotePass(start);
            }
        }
        finally
        {
            Epoll.Close(epoll);
        }
    }

    private void PumpBot(int i, double now)
    {
        var bot = _bots[i];
        if (now < bot.PausedUntil)
        {
            return;
        }
        bot.Tick(now);
        bot.Pump();
        _lastPumped[i] = now;
    }

    private double DueAt(int i, double now)
    {
        var bot = _bots[i];
        return now < bot.PausedUntil ? bot.PausedUntil : Math.Min(_lastPumped[i] + UpkeepSeconds, bot.NextDue);
    }

    private void NotePass(double start)
    {
        var bot = _bots[0];
        if (start >= bot.WindowStart && start < bot.WindowEnd)
        {
            SlowestPass = Math.Max(SlowestPass, Bot.Now - start);
        }
    }

    /// <summary>The sockets a transport reads from; the library keeps them to itself.</summary>
    public static IEnumerable<nint> SocketsOf(NetManager net)
    {
        foreach (var name in new[] { "_udpSocketv4", "_udpSocketv6" })
        {
            if (typeof(LiteNetManager).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(net) is Socket socket)
            {
                yield return socket.Handle;
            }
        }
    }

    private static unsafe class Epoll
    {
        private const int CloseOnExec = 0x80000;
        private const int ControlAdd = 1;
        private const uint In = 0x001;
        private const uint EdgeTriggered = 1u << 31;

        // Packed on x86-64, as the kernel's own.
        [StructLayout(LayoutKind.Sequential, Pack = 4)]
        public struct Event
        {
            public uint Events;
            public ulong Data;
        }

        public static int Create()
        {
            var fd = epoll_create1(CloseOnExec);
            return fd >= 0 ? fd : throw new InvalidOperationException("epoll_create1 failed: " + Marshal.GetLastPInvokeError());
        }

        public static void Add(int epoll, nint socket, int id)
        {
            // Edge-triggered: a bot left unpumped (paused) does not wake the thread again until more arrives.
            var e = new Event { Events = In | EdgeTriggered, Data = (ulong)id };
            if (epoll_ctl(epoll, ControlAdd, (int)socket, ref e) != 0)
            {
                throw new InvalidOperationException("epoll_ctl failed: " + Marshal.GetLastPInvokeError());
            }
        }

        public static int Wait(int epoll, Event* events, int max, int timeoutMs)
        {
            var n = epoll_wait(epoll, events, max, timeoutMs);
            return Math.Max(0, n);
        }

        public static void Close(int epoll) => close(epoll);

        [DllImport("libc", SetLastError = true)]
        private static extern int epoll_create1(int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int epoll_ctl(int epoll, int op, int fd, ref Event e);

        [DllImport("libc", SetLastError = true)]
        private static extern int epoll_wait(int epoll, Event* events, int max, int timeoutMs);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);
    }
}
