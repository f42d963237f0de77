/*
 * Disconnects the game client and then the gateway client, logging a failure as a warning;
 * DesktopApp.Run calls it before disposing the embedded server.
 */
using Orvane.Net;
using Quillon.Log;

namespace Orvane.Desktop.Hosting;

/// <summary>Closes the player's gateway and game connections when the program ends.</summary>
public static class ClientConnections
{
    public static void Close()
    {
        // The lambdas delay reading Instance until close runs, so an exception from there is
        // caught as well.
        foreach ((string name, Action close) in new (string, Action)[]
        {
            ("game", () => PokerClient.Instance.Disconnect()),
            ("gateway", () => GatewayClient.Instance.Disconnect()),
        })
        {
            try
            {
                close();
            }
#pragma warning disable CA1031 // The program is ending; one connection failing to close must not keep the other open.
            catch (Exception e)
#pragma warning restore CA1031
            {
                DebugLog.Warning($"closing the {name} connection failed: {e.Message}");
            }
        }
    }
}
