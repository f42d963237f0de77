namespace Orvane.Engine.Raylib.Window;

/// <summary>
/// Tells whether a window can be opened. Without a display GLFW crashes the process inside
/// InitWindow, beyond any exception handler, so the program asks first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is there (or the platform needs none); otherwise the reason to print.</summary>
    public static string? Problem(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")))
            return null;
        return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run inside a desktop session, "
            + "or under a virtual display: xvfb-run -a dotnet run --project src/Orvane.Desktop";
    }

    public static string? Problem() => Problem(Environment.GetEnvironmentVariable);
}
