using Orvane.Engine;
using Orvane.Event;
using Orvane.Lobby;
using Orvane.Module.Poker13;

namespace Orvane;

/// <summary>The client's start-up in one place: registers the screens "Login" and "Game" and makes the objects
/// that live from the first screen to the end of the run (the two event pumps and the sound player).</summary>
public static class ClientScreens
{
    /// <summary>Registers both screens and creates the surviving objects; call once before loading "Login".</summary>
    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LoginScreen.Register(engine);
        GameScreen.Register(engine);
        EnsureSurvivors(engine);
    }

    /// <summary>Makes the event pumps and the sound player unless this engine already has them. The gateway pump
    /// copies the gateway address from <see cref="Global"/> when it first becomes active.</summary>
    public static void EnsureSurvivors(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (GatewayEventManager.Instance is not { IsDestroyed: false } gateway || gateway.Node.Engine != engine)
            engine.CreateRootNode(nameof(GatewayEventManager)).AddComponent<GatewayEventManager>();
        if (PokerEventManager.Instance is not { IsDestroyed: false } poker || poker.Node.Engine != engine)
            engine.CreateRootNode(nameof(PokerEventManager)).AddComponent<PokerEventManager>();
        if (AudioManager.Instance is not { IsDestroyed: false } audio || audio.Node.Engine != engine)
            AudioManager.Create(engine);
    }
}
