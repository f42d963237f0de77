namespace Orvane.EndToEnd.Tests.Window;

/// <summary>A theory that opens the real window under a virtual display; skipped only when xvfb-run is not installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (DesktopProcess.XvfbRun == null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window test needs a virtual display";
    }
}
