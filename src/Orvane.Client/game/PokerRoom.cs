using System.Globalization;
using Orvane.Event;
using Orvane.Net;
using Quillon.Log;

namespace Orvane.Module.Poker13;

/// <summary>The client's model of the room it sits in: four seats, the own seat, the players of the
/// current game with their hands, the stake and the round.
/// <para>The game client calls the operations on its network thread, the table on the main thread.
/// Every operation holds <see cref="SyncRoot"/> while it touches the room and releases it before it
/// raises its event or closes the connection; the table holds it while it reads seats, players and
/// hands.</para>
/// <para>The server is trusted to name only seats 0 to 3, occupied seats in results and positions of
/// the current game in card updates. A message that does not keep to that never throws: the entry
/// that breaks it is skipped with one debug line and the rest of the message still applies.</para></summary>
public class PokerRoom
{
    public const int SeatCount = 4;

    public string uuid = string.Empty;
    public PokerSeat?[] ccSeats = new PokerSeat?[SeatCount];
    public int iMySeatNo;
    public List<PokerSeat> players = [];
    public bool bIsInited;
    private readonly bool[] _toldSinceEntry = new bool[SeatCount];
    public int betting;
    public int round;

    public PokerRoom(int betting, string uuid)
    {
        this.betting = betting;
        this.uuid = uuid ?? string.Empty;
    }

    public PokerRoom(int betting) => this.betting = betting;

    public PokerRoom(string uuid) => this.uuid = uuid ?? string.Empty;

    public PokerRoom() => iMySeatNo = -1;

    /// <summary>The room mutex.</summary>
    public object SyncRoot { get; } = new();

    /// <summary>Called when the table starts on this room. <paramref name="target"/> is not used.</summary>
    public void init(PokerController? target)
    {
        Raise(GameEvent.ROOM_STATE_READY);
        lock (SyncRoot)
            bIsInited = true;
    }

    public void close()
    {
        lock (SyncRoot)
            bIsInited = false;
        PokerClient.Instance.Close();
    }

    private void evaluate(string message)
    {
        string? id = message switch
        {
            EVENTS.SEAT => GameEvent.ROOM_STATE_SEAT,
            EVENTS.START_GAME => GameEvent.ROOM_STATE_START_GAME,
            EVENTS.RESET_GAME => GameEvent.ROOM_STATE_RESET_GAME,
            _ => null,
        };
        if (id is not null)
            Raise(id);
    }

    /// <summary>A room entry arrived: the seat records from here on are the entered room's. Network thread.</summary>
    public void MarkEntered()
    {
        lock (SyncRoot)
            Array.Clear(_toldSinceEntry);
    }

    /// <summary>The player was seated afresh after a drop: the old game's players and round go, and so do the seats
    /// the server has not told of since the entry (they belong to the room the player sat in before).</summary>
    public void ForgetGame()
    {
        lock (SyncRoot)
        {
            players.Clear();
            round = 0;
            for (int s = 0; s < SeatCount; s++)
            {
                if (!_toldSinceEntry[s])
                    ccSeats[s] = null;
            }
        }
    }

    public void startGame(int round, byte[] seats, int boss)
    {
        lock (SyncRoot)
        {
            this.round = round;
            players.Clear();
            foreach (byte seatno in seats)
            {
                if (!IsSeatNumber(seatno))
                {
                    DebugLog.Warning($"start game names seat {seatno}, not a seat of this room; skipped");
                    continue;
                }
                var seat = ccSeats[seatno];
                if (seat is null)
                {
                    DebugLog.Info("error on start game");
                    break;
                }
                seat.winmoney = 0;
                seat.isOutReserved = false;
                seat.hand = new PokerHand();
                players.Add(seat);
            }
        }
        DebugLog.Info("보스입니다. ??? " + boss.ToString(CultureInfo.InvariantCulture));
        evaluate(EVENTS.START_GAME);
    }

    public void playEmotionSound(int avatar, int number) =>
        Raise(GameEvent.ROOM_EVENTS_EMOTION_SOUND, ("avatar", avatar), ("number", number));

    public void setPlayerSeat(int seatno, string name, int avatar, int money, int score, byte ready)
    {
        if (seatno < 0)
            return;
        if (!IsSeatNumber(seatno))
        {
            DebugLog.Warning($"player data for seat {seatno}, not a seat of this room; skipped");
            return;
        }
        var seat = new PokerSeat
        {
            seatno = seatno,
            name = name,
            avatar = avatar,
            money = money,
            score = score,
            isReadayPlay = ready == 1,
        };
        lock (SyncRoot)
        {
            // A fresh record of the same player keeps the leave or move the player reserved.
            if (ccSeats[seatno] is { } old && old.name == name)
            {
                seat.isOutReserved = old.isOutReserved;
                seat.isMoveReserved = old.isMoveReserved;
            }
            ccSeats[seatno] = seat;
            _toldSinceEntry[seatno] = true;
        }
        RaiseSeatUpdate(seatno);
    }

    public int getViewSeatNo(int seat)
    {
        lock (SyncRoot)
            return ViewSeatOf(seat);
    }

    public PokerSeat? getSeatData(int seat)
    {
        if (!IsSeatNumber(seat))
            return null;
        lock (SyncRoot)
            return ccSeats[seat];
    }

    public void seatOnTable()
    {
        int mySeat;
        lock (SyncRoot)
            mySeat = iMySeatNo;
        var global = Global.Instance;
        string name;
        int avatar;
        // One hold across both, so a profile update in between cannot pair a new name with an old avatar.
        lock (global.ProfileLock)
        {
            name = global.Nickname;
            avatar = global.AvataNo;
        }
        setPlayerSeat(mySeat, name, avatar, unchecked((int)global.GameMoney), 0, 0);
        evaluate(EVENTS.SEAT);
    }

    public void setRegisterCards(byte seatno, byte[] cards, string bundleString, string soundString) =>
        Raise(GameEvent.ROOM_EVENTS_REGISTER_CARDS,
            ("seatno", seatno), ("cards", cards), ("bundleString", bundleString), ("soundString", soundString));

    public void setDealerCards(byte[] cards)
    {
        lock (SyncRoot)
        {
            if (players.Count == 0)
            {
                if (cards.Length > 0)
                    DebugLog.Warning($"{cards.Length} cards dealt to a game without players; not dealt");
            }
            else
            {
                for (int k = 0; k < cards.Length; k++)
                    HandOf(players[k % players.Count]).addCard(cards[k]);
            }
        }
        Raise(GameEvent.ROOM_EVENTS_CARD_DEALING, ("cards", cards));
    }

    public void updatePlayerCards(byte[] seats, byte[] counts, byte[] cards)
    {
        lock (SyncRoot)
        {
            int offset = 0;
            for (int i = 0; i < counts.Length; i++)
            {
                int count = counts[i];
                int available = Math.Max(0, Math.Min(count, cards.Length - offset));
                if (i >= seats.Length || seats[i] >= players.Count)
                {
                    string position = i < seats.Length ? seats[i].ToString(CultureInfo.InvariantCulture) : "missing";
                    DebugLog.Warning($"card update entry {i} names position {position}, not a player of this game; skipped");
                }
                else
                {
                    if (available < count)
                        DebugLog.Warning($"card update entry {i} counts {count} cards, only {available} sent; the hand gets those");
                    var hand = HandOf(players[seats[i]]);
                    hand.initHand();
                    for (int c = 0; c < available; c++)
                        hand.addCard(cards[offset + c]);
                }
                offset += count;
            }
        }
        Raise(GameEvent.ROOM_EVENTS_UPDATE_CARDS, ("counts", counts), ("cards", cards));
    }

    public void setGameResult(byte players, byte[] seats, long[] winmoney, string[] gamemoney, byte[] iswinner, int[] score)
    {
        lock (SyncRoot)
        {
            for (int i = 0; i < players; i++)
                ApplyResultEntry(i, seats, winmoney, gamemoney, iswinner, score);
        }
        Raise(GameEvent.ROOM_EVENTS_GAME_RESULT);
    }

    private void ApplyResultEntry(int i, byte[] seats, long[] winmoney, string[] gamemoney, byte[] iswinner, int[] score)
    {
        if (i >= seats.Length || i >= winmoney.Length || i >= gamemoney.Length || i >= iswinner.Length || i >= score.Length)
        {
            DebugLog.Warning($"game result entry {i} is missing from the result's lists; skipped");
            return;
        }
        int seatno = seats[i];
        var seat = IsSeatNumber(seatno) ? ccSeats[seatno] : null;
        if (seat is null)
        {
            DebugLog.Warning($"game result entry {i} names seat {seatno}, which nobody holds; skipped");
            return;
        }
        bool moneyRead = TryReadMoney(gamemoney[i], out int money);
        if (moneyRead)
            seat.money = money;
        else
            DebugLog.Warning($"game result money \"{gamemoney[i]}\" of seat {seatno} is not a 32-bit number; money left at {seat.money}");
        seat.winmoney = unchecked((int)winmoney[i]);
        seat.isWinner = iswinner[i];
        seat.score = score[i];
        if (moneyRead && ViewSeatOf(seatno) == 0)
            Global.Instance.GameMoney = seat.money;
    }

    public void updateRegisterTurn(byte seat, byte timeout, byte bundleInfo) =>
        Raise(GameEvent.ROOM_EVENTS_REGISTER_TURN, ("seat", seat), ("timeout", timeout), ("bundleInfo", bundleInfo));

    public void resetGame() => evaluate(EVENTS.RESET_GAME);

    public bool setError(string msg)
    {
        lock (SyncRoot)
        {
            if (!bIsInited)
                return false;
        }
        close();
        Raise(GameEvent.ROOM_EVENTS_ON_ERROR, ("msg", msg));
        return true;
    }

    public void playerRoomOut(byte seatno, byte flag)
    {
        if (ApplyLeave(seatno, flag, moving: false))
        {
            close();
            Raise(GameEvent.ROOM_EVENTS_EXIT_ROOM);
        }
    }

    public void playerRoomMove(byte seatno, byte flag)
    {
        if (ApplyLeave(seatno, flag, moving: true))
        {
            // The player is on the way to another room: the seats shown so far belong to the old one, and the
            // new room's players follow this message.
            lock (SyncRoot)
            {
                Array.Clear(ccSeats);
                players.Clear();
            }
            Raise(GameEvent.ROOM_EVENTS_MOVE_ROOM);
        }
    }

    /// <summary>Applies a leave or move message and raises the seat update where one is due;
    /// true when the own seat was emptied and the caller raises the exit or move instead.</summary>
    private bool ApplyLeave(byte seatno, byte flag, bool moving)
    {
        if (!IsSeatNumber(seatno))
        {
            DebugLog.Warning($"{(moving ? "room move" : "room out")} for seat {seatno}, not a seat of this room; skipped");
            return false;
        }
        bool ownSeatEmptied = false;
        lock (SyncRoot)
        {
            var seat = ccSeats[seatno];
            switch (flag)
            {
                case 0:
                    ccSeats[seatno] = null;
                    _toldSinceEntry[seatno] = true;
                    ownSeatEmptied = iMySeatNo >= 0 && iMySeatNo == seatno;
                    break;
                case 1 or 2 when seat is not null:
                    if (moving)
                        seat.isMoveReserved = flag == 1;
                    else
                        seat.isOutReserved = flag == 1;
                    break;
            }
        }
        if (!ownSeatEmptied)
            RaiseSeatUpdate(seatno);
        return ownSeatEmptied;
    }

    /// <summary>Reads money text as the server sends it: a decimal 32-bit number, optional sign and blanks.</summary>
    internal static bool TryReadMoney(string? text, out int money) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out money);

    private static bool IsSeatNumber(int seatno) => seatno is >= 0 and < SeatCount;

    // Caller holds SyncRoot. Kept in 0..3 even for numbers no seat has.
    private int ViewSeatOf(int seat) => iMySeatNo < 0 ? seat : ((seat - iMySeatNo) % SeatCount + SeatCount) % SeatCount;

    // Every player gets a hand at the game start; a player without one gets an empty one.
    private static PokerHand HandOf(PokerSeat seat) => seat.hand ??= new PokerHand();

    private void RaiseSeatUpdate(int seatno) => Raise(GameEvent.ROOM_EVENTS_UPDATE_SEATDATA, ("seatno", seatno));

    private static void Raise(string id, params (string Key, EventValue Value)[] data)
    {
        var evt = new GameEvent(id);
        foreach (var (key, value) in data)
            evt.DataArr[key] = value;
        PokerEventManager.dispatchGameEvent(evt);
    }
}
