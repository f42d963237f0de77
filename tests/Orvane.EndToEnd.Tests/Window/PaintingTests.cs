using System.Text;
using System.Text.RegularExpressions;

namespace Orvane.EndToEnd.Tests.Window;

/// <summary>
/// The window keeps its picture and paints again only where a frame changed: after typing (new glyphs),
/// clicks that lift cards and add highlights, texts that change, a screenshot and running animations, the
/// picture must be exactly what painting the whole frame gives (the frame benchmark compares the two).
/// </summary>
public sealed partial class PaintingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> Windows => new()
    {
        { "1280x720", "1280x720x24" },
        { "1600x1000", "1920x1080x24" },
    };

    [XvfbTheory]
    [MemberData(nameof(Windows))]
    public async Task Painting_only_what_changed_leaves_the_picture_that_painting_everything_would(string window, string screen)
    {
        string script = Path.Combine(_dir, "steps.txt");
        await File.WriteAllTextAsync(script, string.Join('\n',
            "wait Demo/Form/Ok 30",
            "type Demo/Form/Name 홍길동 Tester",
            "click Demo/Hand/Card7",
            "click Demo/Form/Speed/Fast",
            "click Demo/Form/Ok",
            $"screenshot {Path.Combine(_dir, "middle.png")}",
            "click Demo/Hand/Card3",
            "click Demo/Hand/Card7",
            "type Demo/Form/Password 1234",
            "click Demo/Form/Cancel") + "\n", Encoding.UTF8);

        var run = await DesktopProcess.RunAsync(["--demo", "--mute", "--window-size", window, "--script", script, "--benchmark-frames", "40"], TimeSpan.FromSeconds(120), _dir, screen: screen);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\nstdout:\n{run.Output}\nstderr:\n{run.Errors}");
        Match painted = Painted().Match(run.Output);
        Assert.True(painted.Success, $"no painting figures in:\n{run.Output}");
        Assert.True(long.Parse(painted.Groups["partly"].Value) > 40, $"frames were not painted only where they changed:\n{run.Output}");
        Assert.Equal("0", painted.Groups["pixels"].Value);
    }

    [GeneratedRegex(@"painted whole (?<whole>\d+), only where changed (?<partly>\d+); against a whole painting (?<pixels>\d+) pixels differ")]
    private static partial Regex Painted();
}
