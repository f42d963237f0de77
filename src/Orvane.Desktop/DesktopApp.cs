using Orvane.Desktop.Automation;
using Orvane.Desktop.Demo;
using Orvane.Engine.Raylib;
using Orvane.Engine.Raylib.Window;

namespace Orvane.Desktop;

/// <summary>Opens the window, loads the first screen and runs the frame loop (or an automation script).</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 1;
    public const int ExitNoWindow = 2;

    public static int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IReadOnlyList<ScriptStep>? steps = null;
        if (options.Script != null)
        {
            try
            {
                steps = ScriptParser.Parse(File.ReadAllText(options.Script.FullName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"script {options.Script.FullName}: cannot be read: {e.Message}");
                return ExitScriptFailed;
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"script {options.Script.FullName}: {e.Message}");
                return ExitScriptFailed;
            }
        }

        string? noDisplay = DisplayCheck.Problem();
        if (noDisplay != null)
        {
            Console.Error.WriteLine(noDisplay);
            return ExitNoWindow;
        }

        RaylibBackend backend;
        try
        {
            var window = new WindowOptions { Hidden = options.Hidden, Sound = !options.Mute, Width = options.WindowSize.Width, Height = options.WindowSize.Height };
            if (options.BenchmarkFrames > 0) window = window with { TargetFps = 0 };
            backend = RaylibBackend.Open(window, BackendLog.Default);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitNoWindow;
        }

        using (backend)
        {
            var host = new WindowHost(backend);
            Console.CancelKeyPress += (_, e) =>
            {
                // Ctrl+C closes the window the normal way instead of killing the process mid-frame.
                e.Cancel = true;
                host.RequestQuit();
            };
            string first = RegisterScreens(host, options);
            host.Engine.Screens.Load(first);
            host.RunFrame();

            if (options.DumpTree)
            {
                host.RunFrame();
                Console.Out.Write(host.Driver.DumpTree());
                return ExitOk;
            }

            if (options.BenchmarkFrames > 0)
            {
                Console.Out.WriteLine(FrameBenchmark.Run(host, options.BenchmarkFrames));
                return ExitOk;
            }

            if (steps != null)
            {
                var runner = new ScriptRunner(host.Driver, () => host.ShouldQuit, Console.Out);
                return runner.Run(steps, Console.Error) ? ExitOk : ExitScriptFailed;
            }

            host.Run();
            return ExitOk;
        }
    }

    /// <summary>Registers the screens and names the one to open first.</summary>
    private static string RegisterScreens(WindowHost host, DesktopOptions options)
    {
        host.Engine.Screens.Register(DemoScreen.Name, DemoScreen.Build);
        if (options.Screen is { Length: > 0 } screen)
        {
            Orvane.ClientScreens.Register(host.Engine);
            return screen;
        }
        if (!options.Demo)
            BackendLog.Default.Info("the game screens are not wired into this build yet; showing the widget demo");
        return DemoScreen.Name;
    }
}
