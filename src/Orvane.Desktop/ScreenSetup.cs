using Orvane.Desktop.Demo;
using Orvane.Engine;
using Orvane.Engine.Raylib;

namespace Orvane.Desktop;

/// <summary>Registers the screens with the engine and names the one to open first.</summary>
public static class ScreenSetup
{
    public static string Register(GameEngine engine, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        engine.Screens.Register(DemoScreen.Name, DemoScreen.Build);
        if (!options.Demo)
            BackendLog.Default.Info("the game screens are not wired into this build yet; showing the widget demo");
        return DemoScreen.Name;
    }
}
