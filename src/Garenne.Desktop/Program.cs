using Garenne.Desktop.App;

return await DesktopApp.RunAsync(args);
