using Xunit;

namespace TestSupport;

/// <summary>Whether this run has a display for window tests (run the suite under <c>xvfb-run -a</c>).</summary>
public static class Display
{
    /// <summary>Why window tests are skipped here; null when there is a display.</summary>
    public static string? SkipReason => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        ? "needs a display: DISPLAY is not set (run under xvfb-run -a)"
        : null;
}

/// <summary>A test that needs a display; it is skipped, visibly, where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = Display.SkipReason;
}

/// <summary>A table of cases that needs a display; skipped, visibly, where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = Display.SkipReason;
}
