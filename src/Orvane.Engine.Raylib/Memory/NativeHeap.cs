using System.Runtime.InteropServices;

namespace Orvane.Engine.Raylib.Memory;

/// <summary>
/// Hands the free pages of the C heap back to the system. The renderer, the windowing libraries and the
/// font loader free a good deal while the window opens and a screen loads, and glibc keeps those pages
/// resident (about 10 MB at a table) until it is asked. Does nothing where the C library has no such call.
/// </summary>
public static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    // "libc" is the runtime's own name for the system's C library.
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
