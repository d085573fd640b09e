namespace Garenne.Web.Http;

/// <summary>Checks on texts that the service writes back into ";"- and line-separated replies.</summary>
static class TextRules
{
    /// <summary>No separator of the replies and no control character.</summary>
    public static bool IsPlainField(string text)
    {
        foreach (var ch in text)
            if (ch == ';' || char.IsControl(ch))
                return false;
        return true;
    }

    /// <summary>Keeps a stored text on one line of a line-separated reply.</summary>
    public static string OneLine(string text) =>
        text.Contains('\n') || text.Contains('\r') ? text.Replace("\r", " ").Replace("\n", " ") : text;

    public static string NameKey(string name) => name.ToLowerInvariant();
}
