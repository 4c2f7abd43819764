namespace Engine.Raylib.Tests.UI;

/// <summary>A table of cases that needs a display; skipped, visibly, where there is none (run the suite under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is not set (run under xvfb-run -a)";
        }
    }
}
