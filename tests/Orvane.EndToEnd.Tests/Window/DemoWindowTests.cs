using System.Text;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>
/// The real program in a real window under Xvfb: the demo screen is driven through the automation
/// driver (clicks and typing go through the window's input path) and the screenshot's pixels are
/// checked where the scene dump says the widgets are.
/// </summary>
public sealed class DemoWindowTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-e2e-").FullName;

    /// <summary>Screenshots are kept beside the test assembly, for a person (or CI's artifacts) to look at.</summary>
    public static string ScreenshotDirectory => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public async Task Demo_screen_takes_clicks_and_typing_and_draws_every_widget()
    {
        string shot = Path.Combine(ScreenshotDirectory, "demo.png");
        Directory.CreateDirectory(ScreenshotDirectory);
        File.Delete(shot);
        var run = await RunScript(
            "wait Demo/Form/Ok 30",
            "type Demo/Form/Name Tester홍",
            "type Demo/Form/Password pw12",
            "click Demo/Form/Ok",
            "click Demo/Form/Speed/Fast",
            "click Demo/Hand/Card7",
            "tree",
            $"screenshot {shot}",
            "quit");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.Output}\nstderr:\n{run.Errors}");
        Assert.DoesNotContain("falls back to the default font", run.Errors, StringComparison.Ordinal);

        var scene = SceneDump.Parse(run.Output);
        Assert.Contains("[InputField \"Tester홍\"]", scene["Demo/Form/Name"].Widgets, StringComparison.Ordinal);
        Assert.Contains("[InputField \"****\"]", scene["Demo/Form/Password"].Widgets, StringComparison.Ordinal);
        Assert.Contains("안녕하세요, Tester홍! (1)", scene["Demo/Form/Status"].Widgets, StringComparison.Ordinal);
        Assert.Contains("[Toggle on]", scene["Demo/Form/Speed/Fast"].Widgets, StringComparison.Ordinal);
        Assert.Contains("[Toggle off]", scene["Demo/Form/Speed/Normal"].Widgets, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run.Output}");

        var picture = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(Ink.Felt(picture[150, 540]), $"table felt expected at (150,540), found {picture[150, 540]}");

        // The gold OK button, and its caption.
        var ok = scene["Demo/Form/Ok"];
        Assert.True(picture.Count(ok, Ink.Gold, inset: 6) > ok.Width * ok.Height / 3, "the OK button is not painted gold");
        Assert.True(picture.Count(ok, Ink.Dark, inset: 6) > 40, "the OK button has no caption");

        // The typed text in the white field (dark ink on paper), and the Hangul greeting in light ink on the panel.
        var name = scene["Demo/Form/Name"];
        Assert.True(picture.Count(name, Ink.Paper, inset: 4) > name.Width * name.Height / 2, "the name field has no white box");
        Assert.True(picture.Count(name, Ink.Dark, inset: 4) > 60, "the typed name is not drawn");
        var welcome = scene["Demo/Form/Welcome"];
        Assert.True(picture.Count(welcome, Ink.Bright) > 300, "the Hangul welcome line is not drawn");

        // The clicked toggle shows its gold check box; the one switched off does not.
        Assert.True(picture.Count(scene["Demo/Form/Speed/Fast/Box"], Ink.Gold) > 200, "the Fast toggle is not checked on screen");
        Assert.True(picture.Count(scene["Demo/Form/Speed/Normal/Box"], Ink.Gold) < 20, "the Normal toggle still shows a check");

        // Cards: paper with black ink for clubs, red ink for hearts; the clicked card was lifted out of the hand.
        var sevenOfClubs = scene["Demo/Hand/Card7"];
        Assert.True(picture.Count(sevenOfClubs, Ink.Paper) > 1500, "the seven of clubs shows no card face");
        Assert.True(picture.Count(sevenOfClubs, Ink.Dark) > 150, "the seven of clubs shows no black suit");
        Assert.True(picture.Count(scene["Demo/Hand/Card2"], Ink.Red) > 150, "the three of hearts shows no red suit");
        Assert.True(sevenOfClubs.Y < scene["Demo/Hand/Card6"].Y - 20, "the clicked card was not lifted");
    }

    [XvfbFact]
    public async Task A_failing_step_ends_the_program_with_its_line_and_reason()
    {
        var run = await RunScript("wait Demo/Form/Ok 30", "click Demo/Form/NoSuchButton", "quit");

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\nstdout:\n{run.Output}\nstderr:\n{run.Errors}");
        Assert.Contains("script line 2: click Demo/Form/NoSuchButton: failed: No node 'Demo/Form/NoSuchButton'", run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_display_the_program_says_so_instead_of_crashing()
    {
        var run = await DesktopProcess.RunWithoutDisplayAsync(["--demo"], TimeSpan.FromSeconds(60), _dir);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("No display", run.Errors, StringComparison.Ordinal);
    }

    private async Task<DesktopProcess.Result> RunScript(params string[] lines)
    {
        string script = Path.Combine(_dir, "steps.txt");
        await File.WriteAllTextAsync(script, string.Join('\n', lines) + "\n", Encoding.UTF8);
        return await DesktopProcess.RunAsync(["--demo", "--mute", "--script", script], RunTimeout, _dir);
    }
}
