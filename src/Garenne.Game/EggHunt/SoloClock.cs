using System.Globalization;

namespace Garenne.Game.EggHunt;

/// <summary>The solo game's two time texts.</summary>
public static class SoloClock
{
    /// <summary>Tenths, halves to even, "#.0": no leading zero (".4"), one decimal.</summary>
    public static string Chrono(float secs) =>
        Math.Round((double)secs, 1, MidpointRounding.ToEven).ToString("#.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// <see cref="Chrono(float)"/>, given back as <paramref name="previous"/> itself when it reads the same, so
    /// that a clock shown every frame makes a new string only when its tenth changes.
    /// </summary>
    public static string Chrono(float secs, string? previous)
    {
        Span<char> text = stackalloc char[32];
        if (!Math.Round((double)secs, 1, MidpointRounding.ToEven).TryFormat(text, out var n, "#.0", CultureInfo.InvariantCulture))
            return Chrono(secs);
        return previous != null && previous.AsSpan().SequenceEqual(text[..n]) ? previous : new string(text[..n]);
    }

    /// <summary>Whole seconds, halves to even.</summary>
    public static int EndSeconds(float secs) => (int)Math.Round((double)secs, MidpointRounding.ToEven);
}
