namespace Tovalia.Testing;

/// <summary>A test that opens a real window: skipped when there is no display to open it on (run under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (run under xvfb-run to include window tests).";
    }
}
