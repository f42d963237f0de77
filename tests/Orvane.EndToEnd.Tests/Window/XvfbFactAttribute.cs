namespace Orvane.EndToEnd.Tests.Window;

/// <summary>A test that opens the real window under a virtual display; skipped only when xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopProcess.XvfbRun == null)
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window test needs a virtual display";
    }
}
