namespace Garenne.Desktop.Tests;

/// <summary>A table of cases that needs a display (Xvfb in CI); skipped where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run under Xvfb (DISPLAY=:99)";
    }
}
