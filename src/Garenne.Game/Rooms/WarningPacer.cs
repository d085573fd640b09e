namespace Garenne.Game.Rooms;

/// <summary>
/// Keeps a hostile or broken peer from filling the log: one line per kind and sender per period, the
/// lines held back in between counted and told with the next one.
/// </summary>
public sealed class WarningPacer(double periodSeconds = 10)
{
    private readonly Dictionary<(string Kind, int Sender), (double Since, int Held)> _last = new();

    /// <summary>Whether a line may be written now; <paramref name="held"/> is how many were held back since the last one.</summary>
    public bool MayWrite(string kind, int sender, double now, out int held)
    {
        var key = (kind, sender);
        if (_last.TryGetValue(key, out var last) && now - last.Since < periodSeconds)
        {
            _last[key] = (last.Since, last.Held + 1);
            held = 0;
            return false;
        }
        held = last.Held;
        _last[key] = (now, 0);
        return true;
    }
}
