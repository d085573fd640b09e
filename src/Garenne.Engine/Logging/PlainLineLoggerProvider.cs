/*
 * Collects the entries of the loggers it creates into one stream of lines. Write builds the line,
 * then under one lock adds it to the recent queue, the console and the file, rolling the file once
 * it grows past MaxFileBytes. A file that cannot be opened leaves _file null, and the other
 * outputs carry on.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Garenne.Engine.Logging;

/// <summary>
/// Writes "time level: text" lines to the console and to a log file, and keeps the last lines in
/// memory for tests and the in-game overlay. The file rolls over to ".1" past a size limit.
/// </summary>
public sealed class PlainLineLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Guards _recent and _file, and keeps lines from different threads whole and in the same order
    /// in each output.
    /// </summary>
    private readonly object _gate = new();
    private readonly string? _filePath;
    private readonly bool _console;
    private readonly Queue<string> _recent = new();
    private StreamWriter? _file;

    public PlainLineLoggerProvider(string? filePath, bool console = true, long maxFileBytes = 4 * 1024 * 1024)
    {
        _filePath = filePath;
        _console = console;
        MaxFileBytes = maxFileBytes;
        if (filePath != null) OpenFile();
    }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;
    public long MaxFileBytes { get; }
    public int RecentCapacity { get; set; } = 2000;

    /// <summary>Raised for every line written (on the writing thread).</summary>
    public event Action<LogLevel, string>? LineWritten;

    public ILogger CreateLogger(string categoryName) => new PlainLineLogger(categoryName, this);

    public IReadOnlyList<string> RecentLines()
    {
        // Returns a snapshot, so later writes don't disturb the caller's enumeration.
        lock (_gate) return _recent.ToArray();
    }

    internal void Write(LogLevel level, string category, string text)
    {
        var word = level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error or LogLevel.Critical => "error",
            LogLevel.Debug or LogLevel.Trace => "debug",
            _ => "info",
        };
        var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {word}: {text}";
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > RecentCapacity) _recent.Dequeue();
            if (_console)
            {
                // Warnings and errors go to standard error, so they can be redirected separately.
                if (level >= LogLevel.Warning) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            if (_file != null)
            {
                _file.WriteLine(line);
                // AutoFlush has already pushed the line into the stream, so the length includes
                // it; a file can exceed the limit by its last line.
                if (_file.BaseStream.Length > MaxFileBytes) Roll();
            }
        }
        // Raised outside the lock, so a slow handler doesn't hold up other writers; handlers may
        // therefore see lines from different threads out of order.
        LineWritten?.Invoke(level, line);
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_filePath!))!);
            // Append keeps the lines of earlier runs, and the share mode lets other programs read
            // the log while it is open.
            _file = new StreamWriter(new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException) { _file = null; }
        catch (UnauthorizedAccessException) { _file = null; }
    }

    private void Roll()
    {
        // Closed first because an open file may refuse to be renamed.
        _file?.Dispose();
        // Only one old file is kept. If the move fails with an IOException, OpenFile appends to
        // the same file and the next line tries again.
        try { File.Move(_filePath!, _filePath + ".1", overwrite: true); } catch (IOException) { }
        OpenFile();
    }

    public void Dispose()
    {
        // Clearing _file lets later writes still reach the console and memory.
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
