namespace Garenne.Web.CloudSave;

/// <summary>
/// The least a cloud-save record must hold for the game to restore it: its skin states, the marker
/// "END", then the eighteen values that follow it. Anything beyond (more skins, longer texts, values
/// after the pseudo) is kept as sent, since newer games may write more.
/// </summary>
public static class SaveRecordRules
{
    public const string EndMarker = "END";
    /// <summary>The counters, settings, colour, account number and pseudo that follow the marker.</summary>
    public const int PiecesAfterEnd = 18;

    public static bool IsRestorable(string record)
    {
        var afterEnd = -1;
        foreach (var range in record.AsSpan().Split(';'))
        {
            if (afterEnd >= 0)
            {
                if (++afterEnd >= PiecesAfterEnd)
                    return true;
            }
            else if (record.AsSpan(range).SequenceEqual(EndMarker))
                afterEnd = 0;
        }
        return false;
    }
}
