using System.Globalization;
using System.Text;
using Garenne.Engine.Raylib;

namespace Garenne.Desktop.App;

/// <summary>
/// --frame-log FILE: one tab-separated line per frame with its stage times in milliseconds, the bytes
/// the frame allocated on the game's thread and the process's gen-0 collections so far, under a header line. Buffered, so logging costs the frame almost nothing; the file is complete once the run ends.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame\ttotal_ms\tinput_ms\tupdate_ms\tscene_ms\tui_ms\tpresent_ms\talloc_bytes\tgen0";

    private readonly StreamWriter _out;
    private readonly char[] _line = new char[160];
    private long _frame;

    public FrameLog(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new StreamWriter(path, append: false, new UTF8Encoding(false), bufferSize: 1 << 16) { NewLine = "\n" };
        _out.WriteLine(Header);
    }

    public void Write(in FrameTimes t)
    {
        var span = _line.AsSpan();
        var n = 0;
        _frame++;
        _frame.TryFormat(span, out var k, default, CultureInfo.InvariantCulture);
        n += k;
        Append(span, ref n, t.Total);
        Append(span, ref n, t.Input);
        Append(span, ref n, t.Update);
        Append(span, ref n, t.Scene);
        Append(span, ref n, t.Ui);
        Append(span, ref n, t.Swap);
        Append(span, ref n, t.AllocatedBytes);
        Append(span, ref n, t.Gen0Collections);
        _out.WriteLine(span[..n]);
    }

    private static void Append(Span<char> span, ref int n, double ms)
    {
        span[n++] = '\t';
        ms.TryFormat(span[n..], out var k, "0.000", CultureInfo.InvariantCulture);
        n += k;
    }

    private static void Append(Span<char> span, ref int n, long count)
    {
        span[n++] = '\t';
        count.TryFormat(span[n..], out var k, default, CultureInfo.InvariantCulture);
        n += k;
    }

    public void Dispose() => _out.Dispose();
}
