namespace Garenne.Web.Tests.Support;

/// <summary>Cloud-save records laid out as the game writes them.</summary>
public static class SaveRecords
{
    /// <summary><paramref name="skins"/> skin states, "END", sixteen counters and settings, an account number and the pseudo.</summary>
    public static string Of(string pseudo, int eggs = 0, int skins = 15)
    {
        IEnumerable<string> pieces = Enumerable.Repeat("0", skins);
        pieces = pieces.Append("END").Concat(
        [
            eggs.ToString(), "0", "0", "0", "0", "0", "0", "0", "1", "0", "0", "0", "0", "1", "0,5", "1", "", pseudo,
        ]);
        return string.Join(';', pieces);
    }
}
