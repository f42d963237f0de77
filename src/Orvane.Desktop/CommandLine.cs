/*
 * Declares the program's flags and hands their parsed values to the caller's run function as one
 * DesktopOptions. Build only wires things up: run is called when the returned root command is
 * invoked on arguments that parsed without error, and the number it returns is the result of that
 * invocation. Flags with a text format of their own go through a CustomParser, which turns a bad
 * value into a parse error, so run never sees one. Flags that were not given arrive as null, false
 * or 0.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Orvane.Desktop.Configuration;

namespace Orvane.Desktop;

/// <summary>The program's flags.</summary>
public static class CommandLine
{
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var demo = new Option<bool>("--demo") { Description = "Open the widget demo screen" };
        var noServer = new Option<bool>("--no-server") { Description = "Do not start the embedded gateway and game server" };
        // The type is nullable so that an absent flag reads as null and stays distinct from a
        // given port 0, which GatewayEndpoint.Parse accepts.
        var gateway = new Option<GatewayEndpoint?>("--gateway")
        {
            Description = "The gateway to connect to, ADDRESS:PORT (overrides Setting.json; a gateway on another machine starts no embedded server)",
            HelpName = "ADDRESS:PORT",
            CustomParser = r => Parsed(r, GatewayEndpoint.Parse),
        };
        // The second name is an alias. Parse errors quote the option's first name, so a bad
        // --window-size is reported under --window.
        var window = new Option<WindowSize?>("--window", "--window-size")
        {
            Description = "Window size in pixels, WIDTHxHEIGHT (overrides Setting.json)",
            HelpName = "WIDTHxHEIGHT",
            CustomParser = r => Parsed(r, WindowSize.Parse),
        };
        var script = new Option<FileInfo?>("--script")
        {
            Description = "Run automation steps from FILE, one per line: wait PATH [SECONDS], click PATH, type PATH TEXT, key NAME, screenshot FILE, play-until PATH [SECONDS] [SHOT-PREFIX], tree, quit",
            HelpName = "FILE",
        };
        var dumpTree = new Option<bool>("--dump-tree") { Description = "Print every active node (path, widgets, text, rectangle) once the first screen is up, then exit" };
        var hidden = new Option<bool>("--hidden") { Description = "Keep the window hidden (it still draws; screenshots work)" };
        var screen = new Option<string?>("--screen")
        {
            Description = "Open the client screen NAME (Login, Game) first instead of Login",
            HelpName = "NAME",
        };
        var mute = new Option<bool>("--mute") { Description = "No sound (overrides Setting.json)" };
        var tls = new Option<bool>("--tls") { Description = "Speak TLS to the gateway and the game server (overrides Setting.json)" };
        // This parser is written out because Parsed takes only value types and a fingerprint is a
        // string. What is kept is the text NormalizeFingerprint returns, not the text as typed.
        var tlsFingerprint = new Option<string?>("--tls-fingerprint")
        {
            Description = "Accept only the server certificate with this SHA-256 fingerprint (64 hex digits; turns --tls on)",
            HelpName = "SHA256",
            CustomParser = r =>
            {
                string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                string? pin = Quillon.Net.TlsClientOptions.NormalizeFingerprint(text, out string? error);
                if (pin is null)
                    r.AddError($"--tls-fingerprint: \"{text}\": {error}");
                return pin;
            },
        };
        var benchmark = new Option<int>("--benchmark-frames")
        {
            Description = "Run N frames of the first screen (or, with --script, of where the script ends) without the 60 fps cap, print the frame rate, processor time and memory, and exit",
            HelpName = "N",
        };
        // Zero passes because it is also what an absent flag gives; -1 is refused while parsing,
        // before run is called.
        benchmark.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 0) r.AddError("--benchmark-frames must be 0 or more");
        });

        var benchmarkWhole = new Option<bool>("--benchmark-whole")
        {
            Description = "With --benchmark-frames: paint every frame whole, instead of only where it changed (to measure the cost of a full picture)",
        };

        // An option is recognised only if it is listed here. A new flag needs its declaration, an
        // entry in this list and a line in the action below.
        var root = new RootCommand("13 DAREZ — the four-seat, thirteen-card climbing game")
        {
            demo, gateway, noServer, window, mute, script, dumpTree, hidden, screen, benchmark, benchmarkWhole, tls, tlsFingerprint,
        };
        // Values are looked up by option object, not by name, so the action captures the locals
        // above.
        root.SetAction(parsed => run(new DesktopOptions
        {
            Demo = parsed.GetValue(demo),
            Gateway = parsed.GetValue(gateway),
            NoServer = parsed.GetValue(noServer),
            Window = parsed.GetValue(window),
            Script = parsed.GetValue(script),
            DumpTree = parsed.GetValue(dumpTree),
            Hidden = parsed.GetValue(hidden),
            Mute = parsed.GetValue(mute),
            BenchmarkFrames = parsed.GetValue(benchmark),
            BenchmarkWhole = parsed.GetValue(benchmarkWhole),
            Screen = parsed.GetValue(screen),
            Tls = parsed.GetValue(tls),
            TlsFingerprint = parsed.GetValue(tlsFingerprint),
        }));
        return root;
    }

    /// <summary>
    /// Func cannot express an out parameter, hence this delegate. The struct constraint makes T? a
    /// Nullable, matching the Parse methods of GatewayEndpoint and WindowSize.
    /// </summary>
    private delegate T? ValueParser<T>(string text, out string? error)
        where T : struct;

    /// <summary>Reads one value, turning a bad one into a parse error that names the flag and the value.</summary>
    private static T? Parsed<T>(ArgumentResult result, ValueParser<T> parse)
        where T : struct
    {
        // A missing token becomes empty text, which the parser judges like other input instead of
        // the index throwing.
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        T? value = parse(text, out string? error);
        // Null is the only sign of failure. For --window 100x100 the user reads: --window:
        // "100x100" is outside 320x180 to 7680x4320.
        if (value is null)
            result.AddError($"{(result.Parent as OptionResult)?.Option.Name ?? "value"}: {error}");
        return value;
    }
}
