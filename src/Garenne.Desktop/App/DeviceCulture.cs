using System.Globalization;

namespace Garenne.Desktop.App;

/// <summary>
/// The device's language picks the game's first language, but numbers and dates keep one format whatever
/// the locale. Pinning the formats first would make every device read as invariant, so the order matters.
/// </summary>
public static class DeviceCulture
{
    /// <summary>Returns the device's culture as the system gave it (LC_ALL, LC_MESSAGES, LANG), then pins the invariant formats.</summary>
    public static CultureInfo ReadThenPinInvariant()
    {
        var device = CultureInfo.CurrentUICulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        return device;
    }

    /// <summary>The start's log line: the device's culture and the language the texts open in.</summary>
    public static string StartLine(CultureInfo device, int firstLanguage) =>
        "Langue de l'appareil : " + (device.Name.Length > 0 ? device.Name : "invariante")
        + ", textes en " + (firstLanguage == Engine.Ui.SystemLanguages.English ? "anglais" : "français");
}
