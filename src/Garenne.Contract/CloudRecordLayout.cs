namespace Garenne.Contract;

/// <summary>
/// The cloud-save record's layout: the skin states, the marker, then the values after it, all
/// separated by one character. The game writes and reads it; the service refuses what the game could not restore.
/// </summary>
public static class CloudRecordLayout
{
    public const string EndMarker = "END";
    public const char Separator = ';';
    /// <summary>The counters, settings, colour, account number and pseudo that follow the marker.</summary>
    public const int PiecesAfterEnd = 18;
}
