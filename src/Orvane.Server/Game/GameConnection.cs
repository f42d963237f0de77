/*
 * Joins one client socket to one PlayerSession. Requests registered in RegisterMessages have
 * matching OnReceiveMessage overloads that forward to the session, and the session answers, closes
 * or names the connection through IPlayerLink. A refused peer is closed by a one-shot timer, which
 * SendAndClose arms and OnClosed discards.
 */
using System.Net.Sockets;
using Orvane.Net.Message.Poker13;
using Quillon.Net.Message;
using Quillon.Net.Server;

namespace Orvane.Server.Game;

/// <summary>One player's connection to the game server; hands every request to its session.</summary>
public sealed class GameConnection : ClientSocket, IPlayerLink
{
    private readonly PlayerSession _session;
    private readonly TimeProvider _time;
    private readonly TimeSpan _closeGrace;
    /// <summary>
    /// Set only by SendAndClose and swapped with Interlocked.Exchange, because the timer callback
    /// and a close can come from different threads.
    /// </summary>
    private ITimer? _closeTimer;

    public GameConnection(Socket socket, ServerSocket server, Lobby lobby) : base(socket, server)
    {
        _time = lobby.Time;
        _closeGrace = lobby.Options.CloseGrace;
        // The session receives this connection before its constructor has finished, so the clock
        // and grace period are assigned first.
        _session = new PlayerSession(lobby, this);
    }

    /// <summary>
    /// Keep this list in step with the OnReceiveMessage overloads: each type registered here has
    /// one.
    /// </summary>
    protected override void RegisterMessages()
    {
        RegisterMessage(MyMessageType.ClientLogin, typeof(ReqClientLogin));
        RegisterMessage(MyMessageType.GameReady, typeof(ReqGameReady));
        RegisterMessage(MyMessageType.RobotLogin, typeof(ReqRobotLogin));
        RegisterMessage(MyMessageType.RoomData, typeof(ReqRoomData));
        RegisterMessage(MyMessageType.RoomEnter, typeof(ReqRoomEnter));
        RegisterMessage(MyMessageType.RoomOut, typeof(ReqRoomOut));
        RegisterMessage(MyMessageType.RegisterCards, typeof(ReqRegisterCards));
        RegisterMessage(MyMessageType.PassCard, typeof(ReqPassCard));
        RegisterMessage(MyMessageType.RegisterReady, typeof(ReqRegisterReady));
        RegisterMessage(MyMessageType.EmotionSound, typeof(ReqEmotionSound));
        RegisterMessage(MyMessageType.RoomMove, typeof(ReqRoomMove));
        RegisterMessage(MyMessageType.SortCards, typeof(ReqCardSort));
    }

    public void OnReceiveMessage(ReqClientLogin message) => _session.OnLogin(message);

    public void OnReceiveMessage(ReqRoomEnter message) => _session.OnEnterRoom(message);

    public void OnReceiveMessage(ReqGameReady message) => _session.OnReady();

    public void OnReceiveMessage(ReqRegisterCards message) => _session.OnPlay(message);

    public void OnReceiveMessage(ReqPassCard message) => _session.OnPass();

    public void OnReceiveMessage(ReqRoomOut message) => _session.OnLeave();

    public void OnReceiveMessage(ReqRoomMove message) => _session.OnMove();

    public void OnReceiveMessage(ReqEmotionSound message) => _session.OnEmotion(message);

    /// <summary>
    /// This request and the three after it are accepted, but their contents are not passed to the
    /// session.
    /// </summary>
    public void OnReceiveMessage(ReqRegisterReady message) => _session.OnIgnored();

    public void OnReceiveMessage(ReqRobotLogin message) => _session.OnIgnored();

    public void OnReceiveMessage(ReqRoomData message) => _session.OnIgnored();

    public void OnReceiveMessage(ReqCardSort message) => _session.OnIgnored();

    void IPlayerLink.Send(NetMessage message) => SendMessage(message);

    /// <summary>The close is armed before the message goes out, so a peer that reads the answer can count on
    /// the close following it; the peer normally closes first.</summary>
    void IPlayerLink.SendAndClose(NetMessage message)
    {
        if (IsClosed)
            return;
        // An infinite period makes the timer fire once, after the grace period.
        var timer = _time.CreateTimer(static state => ((GameConnection)state!).Close(), this, _closeGrace, Timeout.InfiniteTimeSpan);
        // A repeated call disposes the earlier timer, so the grace period counts from the latest
        // call.
        Interlocked.Exchange(ref _closeTimer, timer)?.Dispose();
        SendMessage(message);
    }

    /// <summary>
    /// Closes at once, without the grace period that SendAndClose gives.
    /// </summary>
    void IPlayerLink.Abort() => Close();

    /// <summary>
    /// Reads the inherited LogPeer; an explicit interface member cannot be reached by its simple
    /// name, so this does not recurse.
    /// </summary>
    string IPlayerLink.LogPeer => LogPeer;

    void IPlayerLink.LoggedIn(long accountId)
    {
        SetLogAccount("account " + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MarkLoggedIn();
    }

    protected override void OnClosed()
    {
        // Taking the timer out of the field first means that only one caller disposes it; the
        // session then hears of the disconnection whichever side closed.
        Interlocked.Exchange(ref _closeTimer, null)?.Dispose();
        _session.OnDisconnected();
    }
}
