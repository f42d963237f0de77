using Orvane.Desktop.Automation;
using Orvane.Desktop.Configuration;
using Orvane.Desktop.Hosting;
using Orvane.Desktop.Startup;
using Orvane.Engine.Raylib;
using Orvane.Engine.Raylib.Sprites;
using Orvane.Engine.Raylib.Window;
using Orvane.Lobby;
using Quillon.Log;

namespace Orvane.Desktop;

/// <summary>
/// The program: reads the settings, starts the embedded server when the gateway is this machine, opens the
/// window on the first screen and runs the frame loop (or an automation script); at the end it closes the
/// connections and stops the server.
/// </summary>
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

        DesktopSettings settings = options.Over(SettingsFile.Read(Global.Instance.m_SettingPath, DebugLog.Info, DebugLog.Warning));
        Global.Instance.Settings = settings.Player();
        Global.Instance.SettingsStore = new SettingsFileStore(Global.Instance.m_SettingPath);
        // The gateway (and the embedded server) is set up while the window opens; the first screen waits for it.
        Task<EmbeddedServer?> gateway = options.Demo ? Task.FromResult<EmbeddedServer?>(null) : Task.Run(() => GatewaySetup.Apply(settings));
        try
        {
            return RunWindow(options, settings, steps, gateway);
        }
        finally
        {
            ClientConnections.Close();
            gateway.GetAwaiter().GetResult()?.Dispose();
        }
    }

    private static int RunWindow(DesktopOptions options, DesktopSettings settings, IReadOnlyList<ScriptStep>? steps, Task<EmbeddedServer?> gateway)
    {
        RaylibBackend backend;
        try
        {
            var window = new WindowOptions
            {
                Width = settings.Window.Width,
                Height = settings.Window.Height,
                Hidden = options.Hidden,
                // The sound device is there unless --mute, so the settings panel can switch sound on at once.
                Sound = !options.Mute,
                SpriteCacheDirectory = SpriteCache.DefaultDirectory(),
            };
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
            SettingsDialog.Apply(host.Engine, Global.Instance.Settings);
            using var quitSignals = QuitSignals.Install(host.RequestQuit);
            gateway.GetAwaiter().GetResult();
            string first = ScreenSetup.Register(host.Engine, options);
            host.Engine.Screens.Load(first);
            host.RunFrame();
            DebugLog.Info($"window open on the screen \"{first}\"; first frame shown {ProcessAge.Now().TotalMilliseconds:0} ms after the start");
            JitProfile.Stop();

            if (options.DumpTree)
            {
                host.RunFrame();
                Console.Out.Write(host.Driver.DumpTree());
                return ExitOk;
            }

            if (steps != null)
            {
                var runner = new ScriptRunner(host.Driver, () => host.ShouldQuit, Console.Out);
                bool passed = runner.Run(steps, Console.Error);
                // With --benchmark-frames the script brings the window to the scene to measure.
                if (!passed || options.BenchmarkFrames == 0) return passed ? ExitOk : ExitScriptFailed;
            }

            if (options.BenchmarkFrames > 0)
            {
                backend.Presenter.PaintWhole = options.BenchmarkWhole;
                Console.Out.WriteLine(FrameBenchmark.Run(host, options.BenchmarkFrames));
                return ExitOk;
            }

            host.Run();
            DebugLog.Info("window closed");
            return ExitOk;
        }
    }
}
