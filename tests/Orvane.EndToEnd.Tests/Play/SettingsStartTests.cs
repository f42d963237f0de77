/*
 * Starts the desktop program once on a Setting.json that holds three bad entries and checks what
 * it printed. There is no script and no driver: the run relies on --dump-tree to print the scene
 * and end. The assertions then read the captured output, first for the messages and last for the
 * parsed scene.
 */
using Orvane.EndToEnd.Tests.Window;

namespace Orvane.EndToEnd.Tests.Play;

/// <summary>The real program reading a Setting.json with mistakes in it: each bad value is named, its default
/// is used, and the window still opens on the login form.</summary>
public sealed class SettingsStartTests
{
    [XvfbFact]
    public async Task Bad_values_in_the_settings_file_are_named_and_the_program_still_opens_on_Login()
    {
        using var run = GameRun.Create("settings-start");
        // The file must exist before the start. The gateway entry is the valid one; its port 0
        // lets the system pick a free port, which is why the gateway assertion below stops at the
        // colon.
        await File.WriteAllTextAsync(Path.Combine(run.Directory, "Setting.json"), """
            { "gateway": "127.0.0.1:0", "window": "huge", "sound": "loud", "colour": "green" }
            """);

        DesktopProcess.Result result = await DesktopProcess.RunAsync(["--dump-tree"], TimeSpan.FromMinutes(2), run.Directory,
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = run.DataHome });

        string all = $"exit {result.ExitCode}\nstdout:\n{result.Output}\nstderr:\n{result.Errors}";
        Assert.True(result.ExitCode == 0, all);
        Assert.Contains("Setting.json: \"window\": \"huge\" is not a window size such as 1280x720; using 1280x720", result.Output, StringComparison.Ordinal);
        Assert.Contains("Setting.json: \"sound\": \"loud\" is not true or false; using true", result.Output, StringComparison.Ordinal);
        Assert.Contains("Setting.json: unknown setting \"colour\" ignored", result.Output, StringComparison.Ordinal);
        Assert.Contains("embedded server: gateway on 127.0.0.1:", result.Output, StringComparison.Ordinal);
        Assert.Contains("[InputField", SceneDump.Parse(result.Output)["Login/LoginPanel/Body/txtUserName"].Widgets, StringComparison.Ordinal);
    }
}
