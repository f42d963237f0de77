namespace Orvane.EndToEnd.Tests.Window;

/// <summary>A window test driven from outside with xdotool; skipped when Xvfb or xdotool is not installed.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (DesktopProcess.Xvfb == null)
            Skip = "Xvfb is not installed (apt-get install xvfb xauth)";
        else if (DesktopProcess.Xdotool == null)
            Skip = "xdotool is not installed (apt-get install xdotool)";
    }
}
