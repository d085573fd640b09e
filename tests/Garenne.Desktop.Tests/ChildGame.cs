/*
 * Launches the built game through dotnet, if asked inside a network namespace, and gathers its two
 * output streams for tests to wait on and inspect. The public ways to start it all end in the
 * private StartIn. The reader callbacks run on other threads, and _gate guards their appends, the
 * Output property and the copies that Finish returns. A test waits for a line or for the exit,
 * then disposes the object, which kills a game still running.
 */
using System.Diagnostics;
using System.Text;

namespace Garenne.Desktop.Tests;

/// <summary>The built game in a child process with its output collected line by line.</summary>
internal sealed class ChildGame : IDisposable
{
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly object _gate = new();

    private ChildGame(Process process) => Process = process;

    public Process Process { get; }

    public static ChildGame Start(string dataDir, params string[] args) => StartIn(null, dataDir, args);

    /// <summary>The game on a device whose locale is <paramref name="lang"/> (LANG), with no other locale variable over it.</summary>
    public static ChildGame StartWithLocale(string lang, string dataDir, params string[] args) => StartIn(null, dataDir, args, psi =>
    {
        // Both variables take precedence over LANG, so one inherited from the test run would hide
        // the language asked for.
        psi.Environment.Remove("LC_ALL");
        psi.Environment.Remove("LC_MESSAGES");
        psi.Environment["LANG"] = lang;
    });

    /// <summary>The game inside a network namespace (null: this process's own network).</summary>
    public static ChildGame StartIn(string? ns, string dataDir, params string[] args) => StartIn(ns, dataDir, args, null);

    private static ChildGame StartIn(string? ns, string dataDir, string[] args, Action<ProcessStartInfo>? prepare)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Garenne.dll");
        string[] game = ["exec", exe, "--data", dataDir, .. args];
        var psi = ns == null
            ? Garenne.Testing.ChildSignals.StartInfo("dotnet", game)
            : Garenne.Testing.ChildSignals.StartInfo("ip", ["netns", "exec", ns, "dotnet", .. game]);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        // Runs just before the start, the last point at which the child's environment can still be
        // changed.
        prepare?.Invoke(psi);
        var p = new Process { StartInfo = psi };
        var run = new ChildGame(p);
        // Null data marks the end of the stream and is not a line. The handlers are attached
        // before reading begins, so the first lines are kept.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (run._gate) run._output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (run._gate) run._errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    /// <summary>
    /// Hands out a copy, so a caller can search it while lines keep arriving.
    /// </summary>
    public string Output { get { lock (_gate) return _output.ToString(); } }

    /// <summary>
    /// Searches all the output so far every 50 ms, so text printed before the call counts too. If
    /// the game exits first, the wait fails at once with both streams in the message instead of
    /// using up the limit.
    /// </summary>
    public async Task WaitForLine(string text, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (Process.HasExited) throw new Xunit.Sdk.XunitException($"the game exited ({Process.ExitCode}) before \"{text}\"\n{Output}\n{_errors}");
            if (sw.Elapsed > limit) throw new TimeoutException($"no \"{text}\" within {limit}\n{Output}");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Going past the limit throws but leaves the game running; Dispose is what ends it.
    /// </summary>
    public async Task<(int Code, string Output, string Errors)> Finish(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        try
        {
            await Process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"the game did not exit within {limit}\n{Output}");
        }
        // Drains the last redirected lines.
        Process.WaitForExit();
        lock (_gate) return (Process.ExitCode, _output.ToString(), _errors.ToString());
    }

    /// <summary>
    /// Expects the texts as collected here, where each line ends in a newline: joining them then
    /// cannot run the last output line into the first error line.
    /// </summary>
    public static void AssertNoErrorLine(string output, string errors)
    {
        foreach (var line in (output + errors).Split('\n'))
            Assert.False(line.Contains(" error:", StringComparison.Ordinal) || line.Contains("Unhandled exception", StringComparison.Ordinal), line);
    }

    public void Dispose()
    {
        // Kills the whole tree, so that processes started by the child do not outlive the test.
        if (!Process.HasExited) Process.Kill(entireProcessTree: true);
        Process.Dispose();
    }
}
