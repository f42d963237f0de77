using System.Text;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>
/// Mouse and keyboard from outside the program (xdotool on the X display), through GLFW, raylib's
/// queues and the backend's input source, into the engine's hit testing and text fields.
/// </summary>
public sealed class RealInputTests : IDisposable
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);

    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XdotoolFact]
    public async Task A_real_click_and_real_typing_reach_the_widgets_under_the_pointer()
    {
        string script = Path.Combine(_dir, "steps.txt");
        string shot = Path.Combine(DemoWindowTests.ScreenshotDirectory, "real-input.png");
        Directory.CreateDirectory(DemoWindowTests.ScreenshotDirectory);
        await File.WriteAllTextAsync(script, string.Join('\n',
            "wait Demo/Form/Ok 30",
            "tree",
            "wait Demo/Hand/Card7/Highlight 60",
            "tree",
            $"screenshot {shot}",
            "quit") + "\n", Encoding.UTF8);

        var run = await DesktopProcess.RunAsync(["--demo", "--mute", "--script", script], TimeSpan.FromSeconds(120), _dir, async desktop =>
        {
            // The first tree ends with the last card of the hand.
            await desktop.WaitForLineAsync(l => l.StartsWith("Demo/Hand/Card13 ", StringComparison.Ordinal), Step);
            var scene = SceneDump.Parse(desktop.Output);
            string window = await Xdotool.RunAsync(desktop.Display, Step, "search", "--sync", "--name", "^13 DAREZ$");
            window = window.Split('\n')[0];

            // A press and its release must land in different frames, so the button is held briefly.
            await Click(desktop.Display, window, scene["Demo/Form/Name"].Centre);
            await Xdotool.RunAsync(desktop.Display, Step, "type", "--delay", "40", "Xdoox");
            await Xdotool.RunAsync(desktop.Display, Step, "key", "--delay", "60", "Left", "BackSpace");
            await Click(desktop.Display, window, scene["Demo/Hand/Card7"].Centre);
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.Output}\nstderr:\n{run.Errors}");
        var after = SceneDump.Parse(run.Output[run.Output.LastIndexOf("\nDemo ", StringComparison.Ordinal)..]);
        // Left moves the caret before the last character, so Backspace removes the one before it. (Hangul typed
        // through xdotool is left to the driver tests: xdotool remaps a spare key for it, and under load the
        // X client can read the key before the new mapping, so the character is lost outside the program.)
        Assert.Equal(" [Image UI/input] [InputField \"Xdox\"]", after["Demo/Form/Name"].Widgets);
        Assert.True(after["Demo/Hand/Card7"].Y < after["Demo/Hand/Card6"].Y - 20, "the clicked card was not lifted");
    }

    [XdotoolFact]
    public async Task In_a_larger_window_with_letterbox_bars_a_click_lands_on_the_widget_drawn_under_it()
    {
        // 1600x1000 shows the 1280x720 scene at 1.25 times with 50-pixel bars above and below.
        const float scale = 1.25f, barTop = 50;
        string script = Path.Combine(_dir, "steps.txt");
        await File.WriteAllTextAsync(script, string.Join('\n',
            "wait Demo/Form/Ok 30",
            "tree",
            "wait Demo/Form/Speed/Fast/Box/Checkmark 60",
            "tree",
            "quit") + "\n", Encoding.UTF8);

        var run = await DesktopProcess.RunAsync(["--demo", "--mute", "--window-size", "1600x1000", "--script", script], TimeSpan.FromSeconds(120), _dir, async desktop =>
        {
            await desktop.WaitForLineAsync(l => l.StartsWith("Demo/Hand/Card13 ", StringComparison.Ordinal), Step);
            var scene = SceneDump.Parse(desktop.Output);
            string window = (await Xdotool.RunAsync(desktop.Display, Step, "search", "--sync", "--name", "^13 DAREZ$")).Split('\n')[0];
            var (x, y) = scene["Demo/Form/Speed/Fast"].Centre;
            await Click(desktop.Display, window, ((int)(x * scale), (int)((y * scale) + barTop)));
        }, screen: "1920x1080x24");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.Output}\nstderr:\n{run.Errors}");
        var after = SceneDump.Parse(run.Output[run.Output.LastIndexOf("\nDemo ", StringComparison.Ordinal)..]);
        Assert.Contains("[Toggle on]", after["Demo/Form/Speed/Fast"].Widgets, StringComparison.Ordinal);
        Assert.Contains("[Toggle off]", after["Demo/Form/Speed/Normal"].Widgets, StringComparison.Ordinal);
    }

    private static Task<string> Click(string display, string window, (int X, int Y) at) =>
        Xdotool.RunAsync(display, Step, "mousemove", "--window", window, at.X.ToString(System.Globalization.CultureInfo.InvariantCulture), at.Y.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.1");
}
