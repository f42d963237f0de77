using Orvane.Desktop.Demo;
using Orvane.Engine;
using Orvane.Lobby;
using Quillon.Log;

namespace Orvane.Desktop;

/// <summary>Registers the screens with the engine and names the one to open first: the widget demo with
/// --demo, else the client's screens with their surviving pumps and sound player, opening on "Login"
/// (or the screen --screen names).</summary>
public static class ScreenSetup
{
    public static string Register(GameEngine engine, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        engine.Screens.Register(DemoScreen.Name, DemoScreen.Build);
        if (options.Demo)
            return DemoScreen.Name;
        ClientScreens.Register(engine);
        if (options.Screen is not { Length: > 0 } screen)
            return LoginScreen.Name;
        if (engine.Screens.IsRegistered(screen))
            return screen;
        DebugLog.Warning($"--screen: there is no screen \"{screen}\" (known: {string.Join(", ", engine.Screens.Names.Order(StringComparer.Ordinal))}); opening {LoginScreen.Name}");
        return LoginScreen.Name;
    }
}
