namespace Ringhold.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, and said so, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is not set (run the tests under xvfb-run -a, as .ci/run does)";
        }
    }
}

/// <summary>A table of cases that open a real window: skipped, and said so, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display: DISPLAY is not set (run the tests under xvfb-run -a, as .ci/run does)";
        }
    }
}
