using System.CommandLine;

namespace Orvane.Desktop;

/// <summary>The program's flags.</summary>
public static class CommandLine
{
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var demo = new Option<bool>("--demo") { Description = "Open the widget demo screen" };
        var noServer = new Option<bool>("--no-server") { Description = "Do not start the embedded gateway and game server" };
        var script = new Option<FileInfo?>("--script")
        {
            Description = "Run automation steps from FILE, one per line: wait PATH [SECONDS], click PATH, type PATH TEXT, key NAME, screenshot FILE, tree, quit",
            HelpName = "FILE",
        };
        var dumpTree = new Option<bool>("--dump-tree") { Description = "Print every active node (path, widgets, text, rectangle) once the first screen is up, then exit" };
        var hidden = new Option<bool>("--hidden") { Description = "Keep the window hidden (it still draws; screenshots work)" };
        var mute = new Option<bool>("--mute") { Description = "Do not open the sound device" };
        var benchmark = new Option<int>("--benchmark-frames")
        {
            Description = "Run N frames of the first screen without the 60 fps cap, print the frame rate and exit",
            HelpName = "N",
        };
        benchmark.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0) r.AddError("--benchmark-frames must be 0 or more");
        });

        var root = new RootCommand("13 DAREZ — the four-seat, thirteen-card climbing game")
        {
            demo, noServer, script, dumpTree, hidden, mute, benchmark,
        };
        root.SetAction(parsed => run(new DesktopOptions
        {
            Demo = parsed.GetValue(demo),
            NoServer = parsed.GetValue(noServer),
            Script = parsed.GetValue(script),
            DumpTree = parsed.GetValue(dumpTree),
            Hidden = parsed.GetValue(hidden),
            Mute = parsed.GetValue(mute),
            BenchmarkFrames = parsed.GetValue(benchmark),
        }));
        return root;
    }
}
