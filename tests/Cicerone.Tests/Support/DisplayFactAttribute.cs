namespace Cicerone.Tests.Support;

/// <summary>A test that opens a window: skipped, saying why, only when no X display is set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY is set: this test draws in a window (.ci/run starts Xvfb for it)";
        }
    }
}

/// <summary>A table of cases that open a window: skipped, saying why, only when no X display is set.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no DISPLAY is set: this test draws in a window (.ci/run starts Xvfb for it)";
        }
    }
}
