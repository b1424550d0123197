namespace Gorsel.Engine.Tests;

/// <summary>A table of cases that open a real window: skipped, saying why, when there is no display (./test starts one).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: window tests need an X display; ./test starts a virtual one (Xvfb).";
    }
}
