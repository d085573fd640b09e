using System.Globalization;
using System.Text;
using Garenne.Web.Http;

namespace Garenne.Web.Accounts;

/// <summary>
/// What makes a pseudo new and distinct: it is trimmed and normalised (NFKC, single spaces), may not hold
/// invisible or control characters nor letters of two scripts, and is compared case-folded, so that
/// " Lapin42", "LAPIN42", "Ｌａｐｉｎ42" and a Cyrillic "Lаpin42" cannot sit beside "Lapin42".
/// </summary>
public static class PseudoRules
{
    public const int MinLength = 4;
    public const int MaxLength = 24;

    /// <summary>False in .NET's invariant globalization mode, where normalising leaves every string as it is.</summary>
    public static bool NormalisationAvailable { get; } = "\uFF21".Normalize(NormalizationForm.FormKC) == "A";

    /// <summary>The stored form of a typed pseudo, or null when it cannot be normalised (broken UTF-16).</summary>
    public static string? Normalise(string typed)
    {
        if (!IsWellFormed(typed))
            return null;
        var text = typed.Normalize(NormalizationForm.FormKC).Trim();
        if (!text.Contains("  ", StringComparison.Ordinal))
            return text;
        var single = new StringBuilder(text.Length);
        foreach (var ch in text)
            if (ch != ' ' || single.Length == 0 || single[^1] != ' ')
                single.Append(ch);
        return single.ToString();
    }

    /// <summary>The comparison key of a normalised pseudo: equal keys are the same pseudo.</summary>
    public static string FoldKey(string normalised) =>
        // Upper then lower folds the letters with two lower forms (σ and ς) into one.
        normalised.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);

    /// <summary>The French reason a normalised pseudo is refused for a new account, or null when it is acceptable.</summary>
    public static string? Refusal(string normalised)
    {
        if (normalised.Length is < MinLength or > MaxLength)
            return RefusalTexts.PseudoLength;
        string? script = null;
        for (var i = 0; i < normalised.Length; i++)
        {
            var codePoint = char.ConvertToUtf32(normalised, i);
            if (char.IsSurrogatePair(normalised, i))
                i++;
            if (codePoint == ';' || IsInvisible(codePoint))
                return RefusalTexts.PseudoCharacters;
            var letterScript = ScriptOf(codePoint);
            if (letterScript == null)
                continue;
            script ??= letterScript;
            if (script != letterScript)
                return RefusalTexts.PseudoMixedScripts;
        }
        return null;
    }

    static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }
        return true;
    }

    static bool IsInvisible(int codePoint)
    {
        switch (CharUnicodeInfo.GetUnicodeCategory(codePoint))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.OtherNotAssigned:
                return true;
            case UnicodeCategory.SpaceSeparator:
                return codePoint != ' ';
        }
        // Letters and marks that draw nothing: Hangul fillers, the grapheme joiner, variation selectors, the blank Braille cell.
        return codePoint is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x034F or 0x17B4 or 0x17B5 or 0x2800
            or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);
    }

    /// <summary>The script of a letter, or null for what belongs to every script (digits, punctuation, symbols, marks).</summary>
    static string? ScriptOf(int c)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is not (UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter))
            return null;
        foreach (var (first, last, name) in Scripts)
            if (c >= first && c <= last)
                return name;
        if (c is >= 0x02B0 and <= 0x02FF)
            return null; // spacing modifier letters (ʼ, ˆ…) are shared by many scripts
        // An unlisted letter: its block of 128 code points stands for its script.
        return "U+" + (c >> 7).ToString("X", CultureInfo.InvariantCulture);
    }

    // Han, kana and Hangul are written together, so they count as one.
    static readonly (int First, int Last, string Name)[] Scripts =
    [
        (0x0041, 0x005A, "Latin"), (0x0061, 0x007A, "Latin"), (0x00AA, 0x00AA, "Latin"), (0x00BA, 0x00BA, "Latin"),
        (0x00C0, 0x024F, "Latin"), (0x0250, 0x02AF, "Latin"), (0x1D00, 0x1D7F, "Latin"), (0x1E00, 0x1EFF, "Latin"),
        (0x2C60, 0x2C7F, "Latin"), (0xA720, 0xA7FF, "Latin"), (0xAB30, 0xAB6F, "Latin"),
        (0x0370, 0x03FF, "Greek"), (0x1F00, 0x1FFF, "Greek"),
        (0x0400, 0x052F, "Cyrillic"), (0x1C80, 0x1C8F, "Cyrillic"), (0x2DE0, 0x2DFF, "Cyrillic"), (0xA640, 0xA69F, "Cyrillic"),
        (0x0530, 0x058F, "Armenian"),
        (0x0590, 0x05FF, "Hebrew"), (0xFB1D, 0xFB4F, "Hebrew"),
        (0x0600, 0x06FF, "Arabic"), (0x0750, 0x077F, "Arabic"), (0x08A0, 0x08FF, "Arabic"), (0xFB50, 0xFDFF, "Arabic"), (0xFE70, 0xFEFF, "Arabic"),
        (0x10A0, 0x10FF, "Georgian"), (0x1C90, 0x1CBF, "Georgian"), (0x2D00, 0x2D2F, "Georgian"),
        (0x0E00, 0x0E7F, "Thai"),
        (0x1100, 0x11FF, "CJK"), (0x2E80, 0x2FDF, "CJK"), (0x3005, 0x3007, "CJK"), (0x3040, 0x30FF, "CJK"), (0x3100, 0x312F, "CJK"),
        (0x3130, 0x318F, "CJK"), (0x31A0, 0x31FF, "CJK"), (0x3400, 0x4DBF, "CJK"), (0x4E00, 0x9FFF, "CJK"), (0xA960, 0xA97F, "CJK"),
        (0xAC00, 0xD7FF, "CJK"), (0xF900, 0xFAFF, "CJK"), (0xFF66, 0xFFDC, "CJK"), (0x20000, 0x3FFFF, "CJK"),
    ];
}
