/*
 * Checks how the path of Mesa's software driver is chosen for early loading. SoftwareRenderer
 * takes its view of the machine as three functions, for environment variables, directories and
 * files, so the cases run alike whatever hardware the tests run on. It returns the driver's full
 * path, or null when nothing should be loaded.
 */
using Orvane.Engine.Raylib.Window;

namespace Orvane.EndToEnd.Tests.Backend;

public sealed class GraphicsPreloadTests
{
    /// <summary>
    /// The first row has a driver file but also a graphics device, so nothing is loaded. In the
    /// fifth, a file does exist under "relative", yet only an absolute folder from the variable
    /// counts and the search goes on to /usr/lib/dri.
    /// </summary>
    public static TheoryData<string, string?, bool, string, string?> Machines => new()
    {
        // what, LIBGL_ALWAYS_SOFTWARE + LIBGL_DRIVERS_PATH, /dev/dri there, driver files there, expected
        { "a graphics device", null, true, "/usr/lib/x86_64-linux-gnu/dri", null },
        { "no graphics device", null, false, "/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so" },
        { "software asked for", "1;", true, "/usr/lib64/dri", "/usr/lib64/dri/swrast_dri.so" },
        { "the driver path first", ";/opt/mesa/dri:relative", false, "/opt/mesa/dri,/usr/lib/dri", "/opt/mesa/dri/swrast_dri.so" },
        { "a relative driver path ignored", ";relative", false, "relative,/usr/lib/dri", "/usr/lib/dri/swrast_dri.so" },
        { "no driver file anywhere", null, false, "", null },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void The_software_renderer_is_loaded_early_only_where_it_is_the_one_that_will_render(
        string what, string? variables, bool dri, string driverFolders, string? expected)
    {
        // The text before the semicolon is the first variable and the text after it the second. An
        // empty half is passed on as null, meaning unset.
        string[] parts = (variables ?? ";").Split(';');
        string? Env(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => parts[0].Length > 0 ? parts[0] : null,
            "LIBGL_DRIVERS_PATH" => parts[1].Length > 0 ? parts[1] : null,
            _ => null,
        };
        var files = driverFolders.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(f => Path.Combine(f, "swrast_dri.so")).ToHashSet(StringComparer.Ordinal);

        string? got = GraphicsPreload.SoftwareRenderer(Env, d => dri && d == "/dev/dri", files.Contains);

        Assert.True(expected == got, $"{what}: expected {expected ?? "none"}, got {got ?? "none"}");
    }
}
