namespace Orvane.Event;

/// <summary>Queue and handler table of the gateway connection's events. Placeholder: the pump lands next.</summary>
public class GatewayEventManager
{
    public static GatewayEventManager? Instance { get; set; }

    public static void dispatchEvent(ServerEvent evt) => throw new NotImplementedException();
    public static void addServerEventHandler(string evt, ServerEventFunc func) => throw new NotImplementedException();
    public static void removeServerEventHandler(string evt, ServerEventFunc func) => throw new NotImplementedException();
}
