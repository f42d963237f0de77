/*
 * Links the table to the game server in both directions: the do methods send requests, and the
 * OnReceiveMessage overloads take the answers. The address and session id are static and must be
 * set before Connect and doLogin use them. A session runs from Connect to the connect event, then
 * doLogin, whose successful answer sends the room entry by itself; an accepted entry raises the
 * success event. Later messages mostly go to the current PokerRoom, which updates itself under its
 * SyncRoot and raises its own events. A refused login or entry closes the connection.
 */
using System.Globalization;
using Orvane.Event;
using Orvane.Module.Poker13;
using Orvane.Net.Message.Poker13;
using Quillon.Log;
using Quillon.Net.Message;
using Quillon.Net;

namespace Orvane.Net;

/// <summary>The client of the game server: logs in with the session id from the game selection, enters
/// the room of the picked channel and turns every table message into a call on the current room or an
/// event. Handlers and notifications run on the network thread; the requests on the main thread.</summary>
public class PokerClient : NetClient
{
    /// <summary>
    /// Kept static so that the address can be set before the client exists; Connect reads it at the
    /// moment of the call.
    /// </summary>
    private static string? m_serverip;
    private static ushort m_serverport;
    private static PokerClient? ms_instance;

    /// <summary>The session id for the game login; written by the gateway client with the address.</summary>
    public static string? currentGameSessionId;

    public static string? ServerIP { get => m_serverip; set => m_serverip = value; }
    public static ushort ServerPort { get => m_serverport; set => m_serverport = value; }

    /// <summary>
    /// Threads racing here may each build a client, but one is published and they all get that one,
    /// so the constructor should do nothing beyond setting up its own object.
    /// </summary>
    public static PokerClient Instance => LazyInitializer.EnsureInitialized(ref ms_instance, () => new PokerClient());

    // Internal so tests can feed a client of their own; the program uses Instance.
    internal PokerClient()
    {
        // Each message type is paired with the class that represents it, and each class listed has
        // an OnReceiveMessage overload below. A new server message needs both.
        RegisterMessage(MyMessageType.ClientLogin, typeof(ResClientLogin));
        RegisterMessage(MyMessageType.PlayerData, typeof(ResPlayerData));
        RegisterMessage(MyMessageType.RoomEnter, typeof(ResRoomEnter));
        RegisterMessage(MyMessageType.RoomOut, typeof(ResRoomOut));
        RegisterMessage(MyMessageType.GameStart, typeof(ResGameStart));
        RegisterMessage(MyMessageType.DealingCards, typeof(ResDealingCards));
        RegisterMessage(MyMessageType.RegisterCards, typeof(ResRegisterCards));
        RegisterMessage(MyMessageType.PassCard, typeof(ResPassCard));
        RegisterMessage(MyMessageType.RoomReset, typeof(ResRoomReset));
        RegisterMessage(MyMessageType.GameResult, typeof(ResGameResult));
        RegisterMessage(MyMessageType.UpdateCards, typeof(ResUpdateCards));
        RegisterMessage(MyMessageType.RegisterTurn, typeof(ResRegisterTurn));
        RegisterMessage(MyMessageType.EmotionSound, typeof(ResEmotionSound));
        RegisterMessage(MyMessageType.RoomMove, typeof(ResRoomMove));
    }

    public bool IsConnected => ConnectStatus() == NetState.Connected;

    /// <summary>
    /// Looked up anew on each read, because enterRoom can replace the room; keep the result in a
    /// local when using it more than once.
    /// </summary>
    public PokerRoom? gameRoom => GlobalPK.Instance.gameRoom;

    // ---- connection ----

    /// <summary>Connects to the game server the gateway named. An address that is not a numeric IP
    /// (or none at all) is reported like a failed connect: disconnect, then connect failure.</summary>
    public void Connect() => ConnectOrReportBadAddress(m_serverip, m_serverport, "game server");

    public void Disconnect() => Close();

    /// <summary>
    /// Sends nothing itself: logging in is a separate call to doLogin once the connection is up.
    /// </summary>
    protected override void OnConnect()
    {
        DebugLog.Info("Poker server conneccted");
        PokerEventManager.dispatchServerEvent(new ServerEvent(ServerEvent.ON_POKERSERVER_CONNECT));
    }

    protected override void OnConnectError() =>
        PokerEventManager.dispatchServerEvent(new ServerEvent(ServerEvent.ON_POKERSERVER_CONNECTFAIL));

    protected override void OnDisconnect() =>
        PokerEventManager.dispatchServerEvent(new ServerEvent(ServerEvent.ON_POKERSERVER_DISCONNECT));

    // ---- requests ----

    /// <summary>Logs in with the session id; without a game selection that is the empty id,
    /// which the server refuses like any wrong session.</summary>
    public void doLogin() => SendMessage(new ReqClientLogin { sessionid = currentGameSessionId ?? string.Empty });

    /// <summary>
    /// The login handler calls this too, so it can run on the network thread as well as on the main
    /// one.
    /// </summary>
    public void doEnterRoom(int betting, string roomid)
    {
        DebugLog.Info("방입장 요청 roomid=" + roomid);
        SendMessage(new ReqRoomEnter { roomid = roomid, betting = betting });
    }

    public void doGameReady() => SendMessage(new ReqGameReady());

    public void doRoomOut() => SendMessage(new ReqRoomOut());

    public void doRoomMove() => SendMessage(new ReqRoomMove());

    /// <summary>
    /// Leaves the local hand as it is; the verdict comes back as ResRegisterCards.
    /// </summary>
    public void doRegisterCards(byte[] cards) => SendMessage(new ReqRegisterCards { cards = cards });

    public void doPassCard() => SendMessage(new ReqPassCard());

    public void doRegisterReady() => SendMessage(new ReqRegisterReady());

    /// <summary>
    /// Only sends the request; the local hand is put in order by PokerHand.SortCard.
    /// </summary>
    public void doSortCard(byte sorttype) => SendMessage(new ReqCardSort { type = sorttype });

    public void doPlayEmotionSound(byte avatar, byte number) =>
        SendMessage(new ReqEmotionSound { avatar = avatar, number = number });

    // ---- handlers ----

    public void OnReceiveMessage(ResClientLogin msg)
    {
        // Only result 0 returns early. The other values, including ones not listed, leave the
        // switch and reach Close.
        switch (msg.result)
        {
            case 0:
                if (RoomFor(msg) is { } room)
                {
                    int betting;
                    string uuid;
                    // Stake and id are copied under one hold so that they match, and sent after
                    // the release so that the table does not wait on the network.
                    lock (room.SyncRoot)
                    {
                        betting = room.betting;
                        uuid = room.uuid;
                    }
                    doEnterRoom(betting, uuid);
                }
                return;
            case 1:
                DebugLog.Info("wrong sessionn");
                break;
            case 2:
                DebugLog.Info("wrong user");
                break;
            case 3:
                DebugLog.Info("already loggged in");
                break;
        }
        Close();
    }

    public void OnReceiveMessage(ResRoomEnter msg)
    {
        if (msg.code == 0)
        {
            DebugLog.Info("방입장성공 : 내자리번호-" + msg.seatno.ToString(CultureInfo.InvariantCulture));
            if (RoomFor(msg) is { } room)
            {
                // An unusable number, such as 4, costs only the own seat, which keeps its old
                // value; the entry still counts as successful.
                bool seatKnown = msg.seatno is >= 0 and < PokerRoom.SeatCount;
                if (!seatKnown)
                    DebugLog.Warning($"room entry names seat {msg.seatno}, not a seat of this room; own seat left at {room.iMySeatNo}");
                lock (room.SyncRoot)
                {
                    if (seatKnown)
                        room.iMySeatNo = msg.seatno;
                    // A stake outside the int range wraps instead of throwing: 4294967295 becomes
                    // -1.
                    room.betting = unchecked((int)msg.betting);
                }
                // Must come before the success event: a listener that answers with ForgetGame
                // drops the seats not told of since this entry, and would otherwise go by the
                // previous room's marks.
                room.MarkEntered();
            }
            PokerEventManager.dispatchGameEvent(new GameEvent(GameEvent.ROOMENTER_SUCCESSED));
            return;
        }
        // The reason goes out before the connection closes; an unlisted code gives an empty text.
        var failed = new GameEvent(GameEvent.ROOMENTER_FAILED);
        failed.DataArr["msg"] = EventValue.Of(msg.code switch
        {
            1 => "Failed to enter room, not found room information",
            2 => "Currently all rooms are full please try again later.",
            _ => string.Empty,
        });
        PokerEventManager.dispatchGameEvent(failed);
        Close();
    }

    /// <summary>
    /// The seats named here must already be filled by player data, since startGame stops at the
    /// first empty one.
    /// </summary>
    public void OnReceiveMessage(ResGameStart msg) => RoomFor(msg)?.startGame(msg.round, msg.seats, msg.boss);

    public void OnReceiveMessage(ResRoomReset msg) => RoomFor(msg)?.resetGame();

    public void OnReceiveMessage(ResPlayerData msg)
    {
        // A failed read leaves money at 0 and the player is still seated: "1500" gives 1500, while
        // "3000000000" is too large and gives 0.
        if (!PokerRoom.TryReadMoney(msg.money, out int money))
            DebugLog.Warning($"player data money \"{msg.money}\" of seat {msg.seat} is not a 32-bit number; seated with 0");
        RoomFor(msg)?.setPlayerSeat(msg.seat, msg.name, msg.avatar, money, msg.score, msg.ready);
    }

    /// <summary>
    /// Flag 0 empties the seat, 1 reserves leaving and 2 cancels that. Emptying the own seat also
    /// closes the connection.
    /// </summary>
    public void OnReceiveMessage(ResRoomOut msg) => RoomFor(msg)?.playerRoomOut(msg.seat, msg.flag);

    /// <summary>
    /// Uses the same flags, but emptying the own seat clears the seats and players and keeps the
    /// connection open for the next room.
    /// </summary>
    public void OnReceiveMessage(ResRoomMove msg) => RoomFor(msg)?.playerRoomMove(msg.seat, msg.flag);

    public void OnReceiveMessage(ResEmotionSound msg) => RoomFor(msg)?.playEmotionSound(msg.avatar, msg.number);

    /// <summary>
    /// Cards go round the players in game-start order: with four players, cards 0, 4 and 8 reach
    /// the first, and 52 cards give thirteen each.
    /// </summary>
    public void OnReceiveMessage(ResDealingCards msg) => RoomFor(msg)?.setDealerCards(msg.cards);

    public void OnReceiveMessage(ResRegisterCards msg)
    {
        // Unlike at login, 0 means refused here. Results other than 0, 2 and 3 pass on to the
        // success path.
        switch (msg.result)
        {
            case 0:
                DebugLog.Info("카드등록실패 - 카드가 우세하지 못함");
                RaisePlayRefused(msg);
                return;
            case 2:
                DebugLog.Info("카드등록실패 - 카드가 동일함");
                RaisePlayRefused(msg);
                return;
            case 3:
                DebugLog.Info("카드등록실패 - 잘못된 카드묶음");
                RaisePlayRefused(msg);
                return;
        }
        DebugLog.Info("카드등록성공");
        RoomFor(msg)?.setRegisterCards(msg.seatno, msg.cards, msg.bundleString, msg.soundString);
    }

    public void OnReceiveMessage(ResPassCard msg)
    {
        // No room is needed, since a pass changes nothing in the model.
        var evt = new GameEvent(GameEvent.ROOM_EVENTS_PASS_CARDS);
        evt.DataArr["seatno"] = EventValue.Of(msg.seat);
        PokerEventManager.dispatchGameEvent(evt);
    }

    public void OnReceiveMessage(ResUpdateCards msg)
    {
        DebugLog.Info("카드정보갱신");
        // The seats here are positions in the room's player list, and the cards lie end to end:
        // counts of 3 and 5 start the second hand at index 3.
        RoomFor(msg)?.updatePlayerCards(msg.seats, msg.counts, msg.cards);
    }

    public void OnReceiveMessage(ResRegisterTurn msg)
    {
        DebugLog.Info("카드낼 차례 : " + msg.seat.ToString(CultureInfo.InvariantCulture));
        RoomFor(msg)?.updateRegisterTurn(msg.seat, msg.timeout, msg.bundleInfo);
    }

    public void OnReceiveMessage(ResGameResult msg)
    {
        DebugLog.Info("게임이 종료되여 결과표시");
        // The lists run in parallel: entry i of each describes the same player, and msg.players
        // says how many entries to apply.
        RoomFor(msg)?.setGameResult(msg.players, msg.seats, msg.winmoney, msg.gamemoney, msg.iswinner, msg.score);
    }

    // The table explains a refused play at once; the room model does not change.
    private static void RaisePlayRefused(ResRegisterCards msg)
    {
        var evt = new GameEvent(GameEvent.ROOM_EVENTS_PLAY_REFUSED);
        evt.DataArr["result"] = EventValue.Of(msg.result);
        // Listeners get an empty array rather than null when the refusal carries no cards.
        evt.DataArr["cards"] = EventValue.Of(msg.cards ?? []);
        PokerEventManager.dispatchGameEvent(evt);
    }

    // The room is made before the connection starts; a table message without one is dropped.
    private PokerRoom? RoomFor(NetMessage msg)
    {
        // Read once, so the room tested for null is the one returned even if the main thread
        // replaces it meanwhile.
        var room = gameRoom;
        if (room is null)
            DebugLog.Warning($"game message {msg.MessageType} arrived without a room; dropped");
        return room;
    }
}
