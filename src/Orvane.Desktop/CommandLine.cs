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
        var screen = new Option<string?>("--screen")
        {
            Description = "Open the client screen NAME (Login) instead of the demo; the gateway is Global's address",
            HelpName = "NAME",
        };
        var mute = new Option<bool>("--mute") { Description = "Do not open the sound device" };
        var windowSize = new Option<(int Width, int Height)>("--window-size")
        {
            Description = "The window's size at start, such as 1920x1080 (default 1280x720)",
            HelpName = "WxH",
            CustomParser = r => ParseSize(r),
        };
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
            demo, noServer, script, dumpTree, hidden, mute, windowSize, benchmark, screen,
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
            WindowSize = parsed.GetValue(windowSize) is { Width: > 0 } size ? size : (1280, 720),
            Screen = parsed.GetValue(screen),
        }));
        return root;
    }

    /// <summary>Reads "WIDTHxHEIGHT"; each side from 320 to 7680 pixels.</summary>
    public static (int Width, int Height)? TryParseSize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)) return null;
        return w is >= 320 and <= 7680 && h is >= 240 and <= 4320 ? (w, h) : null;
    }

    private static (int Width, int Height) ParseSize(System.CommandLine.Parsing.ArgumentResult result)
    {
        string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (TryParseSize(text) is { } size) return size;
        result.AddError($"--window-size: \"{text}\" is not a size such as 1920x1080 (320x240 to 7680x4320)");
        return (1280, 720);
    }
}
