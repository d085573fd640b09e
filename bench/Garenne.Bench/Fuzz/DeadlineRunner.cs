using System.Collections.Concurrent;
using System.Diagnostics;

namespace Garenne.Bench.Fuzz;

/// <summary>
/// Runs one input at a time on a worker thread with a deadline. A worker that misses it is left behind (a
/// spinning decoder cannot be stopped from outside) and a fresh one takes the next input; after
/// <see cref="MaxHangs"/> the runner gives up, so that a bad run does not pin every core.
/// </summary>
public sealed class DeadlineRunner : IDisposable
{
    private BlockingCollection<Job> _jobs = new();
    private readonly string _name;

    public DeadlineRunner(string name)
    {
        _name = name;
        StartWorker();
    }

    public int MaxHangs { get; init; } = 16;

    public int Hangs { get; private set; }

    public bool GaveUp => Hangs >= MaxHangs;

    public enum Outcome { Done, Threw, Hung }

    /// <summary>Runs <paramref name="work"/>; Threw carries the exception.</summary>
    public (Outcome Outcome, Exception? Error, double Ms) Run(Action work, TimeSpan deadline)
    {
        var job = new Job(work);
        var sw = Stopwatch.StartNew();
        _jobs.Add(job);
        if (!job.Done.Wait(deadline))
        {
            Hangs++;
            // This worker is lost: it only leaves when the work returns, and then finds its queue closed.
            _jobs.CompleteAdding();
            _jobs = new BlockingCollection<Job>();
            StartWorker();
            return (Outcome.Hung, null, sw.Elapsed.TotalMilliseconds);
        }
        return (job.Error == null ? Outcome.Done : Outcome.Threw, job.Error, sw.Elapsed.TotalMilliseconds);
    }

    private void StartWorker()
    {
        var jobs = _jobs;
        new Thread(() =>
        {
            foreach (var job in jobs.GetConsumingEnumerable())
            {
                try { job.Work(); }
                catch (Exception e) { job.Error = e; }
                job.Done.Set();
            }
        })
        { IsBackground = true, Name = "fuzz " + _name }.Start();
    }

    public void Dispose() => _jobs.CompleteAdding();

    private sealed class Job(Action work)
    {
        public Action Work { get; } = work;
        public Exception? Error { get; set; }
        public ManualResetEventSlim Done { get; } = new(false);
    }
}
