using Orvane.Event;

namespace Orvane.Client.Tests.Gateway;

/// <summary>The gateway pump's queue as the tests read it.</summary>
internal static class GatewayEvents
{
    public static void Reset() => GatewayEventManager.ResetForTests();

    public static IReadOnlyList<ServerEvent> Queued() => GatewayEventManager.QueuedEvents();
}
