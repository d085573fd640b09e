using Garenne.Contract;

namespace Garenne.Web.CloudSave;

/// <summary>
/// The least a cloud-save record must hold for the game to restore it: its skin states, the marker
/// "END", then the eighteen values that follow it. Anything beyond (more skins, longer texts, values
/// after the pseudo) is kept as sent, since newer games may write more.
/// </summary>
public static class SaveRecordRules
{
    public const string EndMarker = CloudRecordLayout.EndMarker;
    /// <summary>The counters, settings, colour, account number and pseudo that follow the marker.</summary>
    public const int PiecesAfterEnd = CloudRecordLayout.PiecesAfterEnd;

    public static bool IsRestorable(string record)
    {
        // Searched and counted rather than split: every save goes through here.
        var text = record.AsSpan();
        var from = 0;
        while (true)
        {
            var found = text[from..].IndexOf(EndMarker);
            if (found < 0)
                return false;
            var start = from + found;
            var end = start + EndMarker.Length;
            // The first piece that is the marker itself; each ";" after it starts one more piece.
            if ((start == 0 || text[start - 1] == CloudRecordLayout.Separator) && (end == text.Length || text[end] == CloudRecordLayout.Separator))
                return text[end..].Count(CloudRecordLayout.Separator) >= PiecesAfterEnd;
            from = start + 1;
        }
    }
}
