/*
 * Starts the desktop program twice with the same arguments and the same private cache folder, and
 * checks that the first start leaves a non-empty profile and that the second still opens the same
 * screen. The runs share nothing else but the working folder, and both folders are new for the
 * test, so the first start cannot find an earlier profile.
 */
using Orvane.EndToEnd.Tests.Window;

namespace Orvane.EndToEnd.Tests.Desktop;

/// <summary>The real program keeping what its start compiled in the user's cache folder, and starting from it
/// the next time.</summary>
public sealed class StartupProfileTests : IDisposable
{
    private readonly string _cache = Directory.CreateTempSubdirectory("orvane-cache-").FullName;
    private readonly string _work = Directory.CreateTempSubdirectory("orvane-start-").FullName;

    public void Dispose()
    {
        Directory.Delete(_cache, recursive: true);
        Directory.Delete(_work, recursive: true);
    }

    [XvfbFact]
    public async Task A_start_records_its_compiled_methods_and_the_next_start_opens_the_same_screen_from_them()
    {
        // XDG_CACHE_HOME moves the program's cache into the test's folder, so the user's own cache
        // is neither read nor changed.
        var environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = _cache };
        string profile = Path.Combine(_cache, "orvane", "client.jitprofile");

        DesktopProcess.Result first = await DesktopProcess.RunAsync(["--no-server", "--mute", "--dump-tree"], TimeSpan.FromMinutes(2), _work, environment: environment);
        // The program's error output serves as the failure message, since an exit code alone would
        // not say what went wrong.
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.True(File.Exists(profile) && new FileInfo(profile).Length > 0, $"no profile at {profile}");

        DesktopProcess.Result second = await DesktopProcess.RunAsync(["--no-server", "--mute", "--dump-tree"], TimeSpan.FromMinutes(2), _work, environment: environment);
        Assert.True(second.ExitCode == 0, second.Errors);
        SceneDump before = SceneDump.Parse(first.Output), after = SceneDump.Parse(second.Output);
        // The screens are compared by their number of nodes and by the widgets of one login field,
        // not by their whole text.
        Assert.Equal(before.Count, after.Count);
        Assert.Equal(before["Login/LoginPanel/Body/txtUserName"].Widgets, after["Login/LoginPanel/Body/txtUserName"].Widgets);
    }
}
