namespace Garenne.Desktop.Tests;

/// <summary>A test that needs a display (Xvfb in CI); skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run under Xvfb (DISPLAY=:99)";
    }
}
