namespace Viewer.Tests;

/// <summary>A test that needs a display; it is skipped, visibly, where there is none (run the suite under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run -a)";
        }
    }
}
