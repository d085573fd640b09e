using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Garenne.Bench.Fuzz;

/// <summary>One surface under fuzzing: what an input is, how it is tried, and which exceptions are its refusals.</summary>
public interface IFuzzTarget : IDisposable
{
    string Name { get; }

    byte[] Next();

    /// <summary>Tries one input; an exception it lets out that <see cref="IsRefusal"/> does not name is an escape.</summary>
    void Run(byte[] input);

    bool IsRefusal(Exception e) => false;

    /// <summary>Answers of 500 and more (web targets).</summary>
    long ServerErrors => 0;

    /// <summary>Warning and error lines the system logged.</summary>
    long LogLines { get; }

    /// <summary>Between inputs: false when the system stopped answering (counted as a hang).</summary>
    bool StillAnswers() => true;
}

/// <summary>Runs a target for a while, a deadline per input, and prints its tallies; the escapes last.</summary>
public static class FuzzRun
{
    public static int Run(IFuzzTarget target, int seconds, TimeSpan deadline)
    {
        using var runner = new DeadlineRunner(target.Name) { MaxHangs = 4 };
        var sw = Stopwatch.StartNew();
        long inputs = 0, escapes = 0, refusals = 0, hangs = 0;
        var kinds = new Dictionary<string, int>();
        var keep = Path.Combine(Path.GetTempPath(), "garenne-fuzz-" + target.Name);
        Directory.CreateDirectory(keep);
        var lastProbe = sw.Elapsed;
        while (sw.Elapsed.TotalSeconds < seconds && !runner.GaveUp)
        {
            var input = target.Next();
            inputs++;
            var (outcome, error, _) = runner.Run(() => target.Run(input), deadline);
            if (outcome == DeadlineRunner.Outcome.Hung)
            {
                hangs++;
                File.WriteAllBytes(Path.Combine(keep, $"hang-{inputs}.bin"), input);
            }
            else if (error != null && target.IsRefusal(error))
            {
                refusals++;
            }
            else if (error != null)
            {
                escapes++;
                var kind = error.GetType().Name + ": " + error.Message.Split('\n')[0];
                if (kinds.TryGetValue(kind, out var n)) kinds[kind] = n + 1;
                else
                {
                    kinds[kind] = 1;
                    File.WriteAllBytes(Path.Combine(keep, $"escape-{inputs}.bin"), input);
                }
            }
            if ((sw.Elapsed - lastProbe).TotalSeconds >= 5)
            {
                lastProbe = sw.Elapsed;
                if (!target.StillAnswers()) hangs++;
            }
        }
        if (!target.StillAnswers()) hangs++;
        foreach (var (kind, n) in kinds.OrderByDescending(k => k.Value).Take(10)) Console.WriteLine($"  escape x{n}: {kind}");
        var perThousand = inputs == 0 ? 0 : target.LogLines * 1000.0 / inputs;
        Console.WriteLine(FormattableString.Invariant(
            $"fuzz {target.Name}: {sw.Elapsed.TotalSeconds:0} s, {inputs / sw.Elapsed.TotalSeconds:0} inputs/s, refused {refusals}; inputs kept in {keep}"));
        Console.WriteLine(FormattableString.Invariant(
            $"inputs {inputs} escapes {escapes} 5xx {target.ServerErrors} hangs {hangs} log-lines/1000 {perThousand:0.0}"));
        return escapes + hangs + target.ServerErrors == 0 ? 0 : 1;
    }
}

/// <summary>Counts the warning and error lines of whatever logs to it; keeps the first few to show.</summary>
public sealed class CountingLogger : ILogger, ILoggerProvider
{
    private long _lines;
    private long _errors;
    private readonly List<string> _first = new();

    public long Lines => Interlocked.Read(ref _lines);

    /// <summary>Error lines and worse: a handler that threw.</summary>
    public long Errors => Interlocked.Read(ref _errors);

    public string LastError { get; private set; } = "";

    public IReadOnlyList<string> First { get { lock (_first) return _first.ToList(); } }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel < LogLevel.Warning) return;
        Interlocked.Increment(ref _lines);
        if (logLevel >= LogLevel.Error)
        {
            LastError = formatter(state, exception) + (exception != null ? " " + exception.GetType().Name + ": " + exception.Message : "");
            Interlocked.Increment(ref _errors);
        }
        lock (_first)
        {
            if (_first.Count < 5) _first.Add($"{logLevel}: {formatter(state, exception)}{(exception != null ? " " + exception.GetType().Name : "")}");
        }
    }

    public ILogger CreateLogger(string categoryName) => this;

    public void Dispose()
    {
    }
}
