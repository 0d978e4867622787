namespace Tavelin.Desktop.Tests.Windowed;

/// <summary>A table of cases that needs a real window: skipped with a reason when there is neither a display nor xvfb-run.</summary>
public sealed class WindowedTheoryAttribute : TheoryAttribute
{
    public WindowedTheoryAttribute()
    {
        if (!DesktopProcess.CanOpenWindow)
            Skip = "needs a display: set DISPLAY or install xvfb-run (apt-get install xvfb xauth)";
    }
}
