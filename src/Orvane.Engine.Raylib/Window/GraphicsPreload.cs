using System.Runtime.InteropServices;

namespace Orvane.Engine.Raylib.Window;

/// <summary>
/// Loads the system's OpenGL libraries on another thread while the program is still starting, so that opening
/// the window finds them loaded. On a machine without a graphics device (no /dev/dri, or software rendering
/// asked for) that includes Mesa's software renderer, whose loading and linking take 20-30 ms of the window's
/// opening. A library that is not found is simply loaded later by whoever needs it. Linux only.
/// </summary>
public static class GraphicsPreload
{
    private static readonly string[] DriverFolders =
        ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri", "/usr/local/lib/dri"];

    /// <summary>Starts loading in the background; returns at once.</summary>
    public static Task Start() => OperatingSystem.IsLinux() && Environment.Is64BitProcess ? Task.Run(Load) : Task.CompletedTask;

    /// <summary>The software renderer's file, when this machine can only render in software; null otherwise.</summary>
    public static string? SoftwareRenderer(Func<string, string?> environment, Func<string, bool> directoryExists, Func<string, bool> fileExists)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(directoryExists);
        ArgumentNullException.ThrowIfNull(fileExists);
        bool software = environment("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" || !directoryExists("/dev/dri");
        if (!software) return null;
        IEnumerable<string> folders = (environment("LIBGL_DRIVERS_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(Path.IsPathRooted).Concat(DriverFolders);
        return folders.Select(f => Path.Combine(f, "swrast_dri.so")).FirstOrDefault(fileExists);
    }

    private static void Load()
    {
        NativeLibrary.TryLoad("libGL.so.1", out _);
        string? renderer = SoftwareRenderer(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists);
        if (renderer != null) NativeLibrary.TryLoad(renderer, out _);
    }
}
