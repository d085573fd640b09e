using System.Globalization;

namespace Garenne.Engine.Ui;

/// <summary>The platform's system-language codes, the numbers a device reports as its own language.</summary>
public static class SystemLanguages
{
    public const int Dutch = 9;
    public const int English = 10;
    public const int French = 14;
    public const int German = 15;
    public const int Italian = 21;
    public const int Portuguese = 28;
    public const int Spanish = 34;
    public const int Unknown = 42;

    /// <summary>The code of a culture's language; <see cref="Unknown"/> for one the table lacks.</summary>
    public static int FromCulture(CultureInfo culture) => culture.TwoLetterISOLanguageName switch
    {
        "nl" => Dutch,
        "en" => English,
        "fr" => French,
        "de" => German,
        "it" => Italian,
        "pt" => Portuguese,
        "es" => Spanish,
        _ => Unknown,
    };
}
