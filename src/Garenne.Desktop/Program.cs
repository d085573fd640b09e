using Garenne.Desktop.App;

// ICU is on for the embedded web service's pseudo normalisation; numbers and dates keep one format whatever the locale.
return await DesktopApp.RunAsync(args, DeviceCulture.ReadThenPinInvariant());
