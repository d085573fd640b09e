using System.Globalization;
using Garenne.Desktop.App;

// ICU is on for the embedded web service's pseudo normalisation; numbers and dates keep one format whatever the locale.
// The device's language is read first: it picks the game's first language.
var device = CultureInfo.CurrentUICulture;
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return await DesktopApp.RunAsync(args, device);
