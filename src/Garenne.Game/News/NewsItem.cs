using System.Globalization;

namespace Garenne.Game.News;

/// <summary>One news item: its number (greater for every new item), title, text and picture address.</summary>
public sealed record NewsItem(int Number, string Title, string Text, string Picture)
{
    /// <summary>
    /// "number;title;text;picture": a decimal number and an http or https address. A text holding ";" keeps
    /// it. Empty is no news (null, no warning); anything else unreadable is null with a warning.
    /// </summary>
    public static NewsItem? Read(string reply, out string? warning)
    {
        warning = null;
        var text = reply.TrimEnd('\r', '\n');
        if (text.Length == 0) return null;
        var f = text.Split(';');
        if (f.Length >= 4
            && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            && Uri.TryCreate(f[^1], UriKind.Absolute, out var picture) && (picture.Scheme == Uri.UriSchemeHttp || picture.Scheme == Uri.UriSchemeHttps))
            return new NewsItem(number, f[1], string.Join(';', f[2..^1]), f[^1]);
        warning = "Nouvelle illisible : \"" + (text.Length <= 80 ? text : text[..80] + "…") + "\"";
        return null;
    }
}
