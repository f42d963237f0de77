/*
 * Carries one network happening from the thread that saw it to a handler on the main thread. A
 * sender builds it with an id, fills the data entries and hands it to an event manager's dispatch
 * method; the manager's pump step later looks the id up in its handler table and invokes the
 * match. Nothing here locks, so the entries should be complete before dispatch.
 */
namespace Orvane.Event;

/// <summary>One event of a network connection: an id and its data entries.</summary>
public class ServerEvent
{
    public const string ON_GATEWAYSERVER_CONNECT = "onConnectedToGatewayServer";
    public const string ON_GATEWAYSERVER_CONNECTFAIL = "onConnectFailedToGatewayServer";
    public const string ON_GATEWAYSERVER_DISCONNECT = "onDisconnectedFromGatewayServer";
    public const string ON_GATEWAYSERVER_LOGINID = "onGatewayLoginId";
    public const string ON_GATEWAYSERVER_LOGINPWD = "onGatewayLoginPwd";
    public const string ON_GATEWAYSERVER_REGISTER = "onGatewayRegisterMember";
    public const string ON_GATEWAYSERVER_CHARGE = "onGatewayCharge";
    public const string ON_GATEWAYSERVER_DISCHARGE = "onGatewayDisCharge";
    public const string ON_GATEWAYSERVER_USERDATA = "onGatewayUserData";
    public const string ON_GATEWAYSERVER_USERMONEY = "onGatewayUserMoney";
    public const string ON_GATEWAYSERVER_SELECTGAME = "onGatewayGameSelected";
    public const string ON_GATEWAYSERVER_CHANNELDATA = "onGatewayChannelData";
    public const string ON_GATEWAYSERVER_HISTORYDATA = "onGatewayHistoryData";
    public const string ON_GATEWAYSERVER_TRANSACTIONDATA = "onGatewayTransactionData";
    public const string ON_HOLDEMSERVER_CONNECT = "onConnectedToHoldemServer";
    public const string ON_MUUSHIGSERVER_CONNECT = "onConnectedToMuushigServer";
    /// <summary>
    /// The text says Poker13 although the constant does not, and handler tables compare ids
    /// ordinally, so use the constant instead of retyping its text.
    /// </summary>
    public const string ON_POKERSERVER_CONNECT = "onConnectedToPoker13Server";
    public const string ON_POKERSERVER_DISCONNECT = "onDisconnectedFromPoker13Server";
    public const string ON_POKERSERVER_CONNECTFAIL = "onConnectedFailedToPoker13Server";

    private readonly string m_eventId;
    /// <summary>
    /// Ordinal keys are case-sensitive: an entry stored as "Result" is not found as "result".
    /// </summary>
    private Dictionary<string, EventValue> m_arrData = new(StringComparer.Ordinal);

    public ServerEvent(string eventid) => m_eventId = eventid ?? throw new ArgumentNullException(nameof(eventid));

    public string EVENT => m_eventId;

    public Dictionary<string, EventValue> DataArr
    {
        get => m_arrData;
        // Replaces the whole table without copying, so the caller's dictionary stays shared and
        // its own key comparer applies.
        set => m_arrData = value;
    }
}
