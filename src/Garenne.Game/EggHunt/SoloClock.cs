using System.Globalization;

namespace Garenne.Game.EggHunt;

/// <summary>The solo game's two time texts.</summary>
public static class SoloClock
{
    /// <summary>Tenths, halves to even, "#.0": no leading zero (".4"), one decimal.</summary>
    public static string Chrono(float secs) =>
        Math.Round((double)secs, 1, MidpointRounding.ToEven).ToString("#.0", CultureInfo.InvariantCulture);

    /// <summary>Whole seconds, halves to even.</summary>
    public static int EndSeconds(float secs) => (int)Math.Round((double)secs, MidpointRounding.ToEven);
}

/// <summary>
/// The chronometer's texts, each made once and kept: shown every frame, the clock then makes no
/// string after the first hunt has passed a time.
/// </summary>
public sealed class ChronoTexts
{
    private readonly Dictionary<double, string> _texts = new();

    public string For(float secs)
    {
        var tenths = Math.Round((double)secs, 1, MidpointRounding.ToEven);
        if (!_texts.TryGetValue(tenths, out var text)) _texts[tenths] = text = SoloClock.Chrono(secs);
        return text;
    }
}
