using System.Globalization;
using Garenne.Desktop.App;

// ICU is on for the embedded web service's pseudo normalisation; numbers and dates keep one format whatever the locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return await DesktopApp.RunAsync(args);
