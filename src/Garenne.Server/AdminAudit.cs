using System.Text;
using Garenne.Web;
using Microsoft.Extensions.Logging;

/// <summary>
/// Runs one admin command and logs one audit line for it: who ran it, the command, the data it worked on
/// and its result. The line goes to the log (standard error), apart from the command's own output.
/// </summary>
internal static class AdminAudit
{
    private const int MaxResultLength = 200;

    public static async Task<int> RunAsync(string[] args, WebServiceOptions options, TextWriter output, ILogger audit)
    {
        var tee = new LastLineWriter(output);
        // The room service's commands go to the running server; the others work on the database.
        var code = args.Length > 0 && args[0] == "room"
            ? await RoomControl.RunCommandAsync(args, options.DataDirectory, tee)
            : await WebAdminCommands.RunAsync(args, options, tee);
        var result = code switch
        {
            0 => "done",
            2 => "refused",
            _ => "failed",
        };
        var last = tee.Lines == 1 || code != 0 ? tee.Last : $"{tee.Lines} lines";
        audit.LogInformation("admin {Command} by {User} on {Data}: {Result} (exit {Code}) {Output}",
            Quote(args), User(), Data(options), result, code, Shorten(last));
        return code;
    }

    /// <summary>The login name, and the one behind sudo when there is one.</summary>
    internal static string User() =>
        Environment.GetEnvironmentVariable("SUDO_USER") is { Length: > 0 } sudo && sudo != Environment.UserName
            ? $"{Environment.UserName} (sudo from {sudo})"
            : Environment.UserName;

    /// <summary>The database worked on, without its password.</summary>
    internal static string Data(WebServiceOptions options) => options.DescribeStore();

    private static string Quote(string[] args) =>
        args.Length == 0 ? "(none)" : string.Join(' ', args.Select(a => a.Length > 0 && !a.Any(char.IsWhiteSpace) && !a.Contains('"') ? a : "\"" + a.Replace("\"", "\\\"") + "\""));

    private static string Shorten(string? text)
    {
        var line = (text ?? "").Trim();
        return line.Length <= MaxResultLength ? line : line[..(MaxResultLength - 1)] + "…";
    }

    /// <summary>Passes everything on, and keeps the number of lines and the last one.</summary>
    private sealed class LastLineWriter(TextWriter inner) : TextWriter
    {
        private readonly StringBuilder _current = new();

        public override Encoding Encoding => inner.Encoding;

        public int Lines { get; private set; }

        public string? Last { get; private set; }

        public override void Write(char value)
        {
            inner.Write(value);
            if (value == '\n')
            {
                Lines++;
                Last = _current.ToString().TrimEnd('\r');
                _current.Clear();
            }
            else
            {
                _current.Append(value);
            }
        }

        public override void Write(string? value)
        {
            foreach (var c in value ?? "")
            {
                Write(c);
            }
        }

        public override void WriteLine(string? value)
        {
            Write(value);
            Write(Environment.NewLine);
        }

        public override Task WriteLineAsync(string? value)
        {
            WriteLine(value);
            return Task.CompletedTask;
        }

        public override Task WriteAsync(string? value)
        {
            Write(value);
            return Task.CompletedTask;
        }

        public override void Flush() => inner.Flush();
    }
}
