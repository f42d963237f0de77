/*
 * Plays one seat of a four-player table over a raw TCP socket. ConnectAsync starts the receive
 * loop and sends the login; after that the server's messages drive the player through OnMessage:
 * room entry, ready, cards, turns and results. A turn goes through OnTurn and, after the think
 * time, a timer to Act, which chooses a move and sends it. The receive loop, the timer and the
 * outside caller run on different threads, so the hand, seat and flags change under _gate, while
 * sends take turns on a lock of their own. Moves are numbered so that the shared table can time
 * them.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Orvane.Rules;
using Quillon.Net;
using Quillon.Net.Message;

namespace Orvane.LoadTest;

/// <summary>A simulated player on a raw connection: logs in, enters the channel's room, and plays legal moves
/// chosen by a computer player's judgement from what the server told it, after a think time.</summary>
internal sealed class SimPlayer
{
    private readonly object _gate = new();
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly string _session;
    private readonly string _roomId;
    private readonly Stats _stats;
    private readonly TimeSpan _think;
    private readonly ComputerPlayer _brain;
    private readonly Random _random;
    private List<Card> _hand = [];
    /// <summary>
    /// The latest cards played by anyone at the table, which the next play has to answer; null
    /// until the first play of a game.
    /// </summary>
    private byte[]? _lastPlayed;
    /// <summary>
    /// True once anyone at the table has played in this game, not just this player.
    /// </summary>
    private bool _playedThisGame;
    private bool _inGame;
    /// <summary>
    /// Number of plays and passes seen so far, which is also the number of the next move. It runs
    /// on from game to game, so players of one table agree on it as long as they have seen the same
    /// moves.
    /// </summary>
    private long _movesSeen;
    private SimTable? _table;
    private int _seat = -1;
    /// <summary>
    /// Set once leaving is expected; it silences failed sends and the removal from the room, but
    /// not a lost connection.
    /// </summary>
    private bool _leaving;
    /// <summary>
    /// Set when the end of the connection itself is expected; it also keeps the think timer from
    /// being armed again.
    /// </summary>
    private bool _closing;
    private Timer? _thinkTimer;
    private byte _turnBundle;

    private readonly long _tableKeyBase;

    /// <param name="server">Which game server the player is on, so that rooms of different servers, whose
    /// numbers repeat, are told apart.</param>
    public SimPlayer(long accountId, string session, string roomId, Stats stats, TimeSpan think, int server = 0)
    {
        // Puts the server number above the room number: room 5 on server 1 gets key 1099511627776
        // + 5, apart from room 5 on server 0.
        _tableKeyBase = (long)server << 40;
        AccountId = accountId;
        _session = session;
        _roomId = roomId;
        _stats = stats;
        _think = think;
        // Seeded from the account, so a player's think times follow the same sequence in each run;
        // the brain gets a different seed, so the two don't run in step.
        _random = new Random((int)accountId);
        _brain = new ComputerPlayer(new Random((int)accountId * 7919));
    }

    public long AccountId { get; }

    /// <summary>Money as the last result told it; -1 before the first result.</summary>
    public long Money { get; private set; } = -1;

    /// <summary>
    /// Set when room entry is accepted, and stays true after the player has left.
    /// </summary>
    public bool Seated { get; private set; }

    /// <summary>The server has taken the player out of its room after it asked to leave.</summary>
    public bool Done { get; private set; }

    /// <summary>The game server port the player connected to.</summary>
    public int ServerPort { get; private set; }

    /// <summary>
    /// Returns once the login is sent, not when the player is seated; watch Seated for that.
    /// </summary>
    public async Task ConnectAsync(int port)
    {
        ServerPort = port;
        await _socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port)).ConfigureAwait(false);
        // Not awaited: it runs as long as the connection and reports its failures to the stats
        // itself.
        _ = Task.Run(ReceiveLoopAsync);
        Send(new ReqClientLogin { sessionid = _session });
    }

    /// <summary>Asks to leave: at once between games, at the end of the game otherwise.</summary>
    public void Leave()
    {
        // Only the first call sends a request. The send is made outside the lock, since it can
        // block.
        lock (_gate)
        {
            if (_leaving)
                return;
            _leaving = true;
        }
        Send(new ReqRoomOut());
    }

    /// <summary>The player's game server is about to die: losing the connection is no error.</summary>
    public void ExpectConnectionLoss()
    {
        lock (_gate)
        {
            _leaving = true;
            _closing = true;
        }
    }

    /// <summary>The connection has ended (the receive loop is over).</summary>
    public bool Disconnected { get; private set; }

    public void Close()
    {
        lock (_gate)
        {
            _leaving = true;
            _closing = true;
        }
        // Disposed under the lock in which OnTurn tests _closing, so a turn arriving now can't
        // create or arm a timer afterwards.
        lock (_gate)
            _thinkTimer?.Dispose();
        try
        {
            _socket.Close();
        }
        catch (SocketException)
        {
        }
    }

    private async Task ReceiveLoopAsync()
    {
        // On the pinned heap, as the server's are: thousands of reads outstanding would fragment the ordinary heap.
        var buffer = GC.AllocateArray<byte>(4096, pinned: true);
        // Lives across reads, because a frame may begin in one read and end in another.
        var decoder = new FrameDecoder();
        try
        {
            while (true)
            {
                var n = await _socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                    break;
                var offset = 0;
                // One read can hold several frames or just part of one; the decoder moves offset
                // past what it has used.
                while (offset < n)
                {
                    var result = decoder.Read(buffer.AsSpan(0, n), ref offset);
                    if (result == FrameReadResult.Error)
                    {
                        _stats.Error($"player {AccountId}: frame length {decoder.ErrorLength}");
                        return;
                    }
                    if (result != FrameReadResult.Frame)
                        continue;
                    var message = Wire.Decode(decoder);
                    if (message is null)
                        _stats.Error($"player {AccountId}: unexpected message number");
                    else
                        OnMessage(message);
                }
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
        catch (Exception ex)
        {
            // Anything else, such as a message whose handling threw, ends the reading too, and
            // "connection lost" follows unless the player is closing.
            _stats.Error($"player {AccountId}: {ex.GetType().Name}: {ex.Message}");
        }
        lock (_gate)
        {
            if (!_closing)
                _stats.Error($"player {AccountId}: connection lost");
        }
        Disconnected = true;
    }

    /// <summary>
    /// Called by the receive loop for one message at a time, in order of arrival.
    /// </summary>
    private void OnMessage(NetMessage message)
    {
        switch (message)
        {
            case ResClientLogin login:
                if (login.result != 0)
                    _stats.Error($"player {AccountId}: login refused with {login.result}");
                else
                    Send(new ReqRoomEnter { roomid = _roomId, betting = 0 });
                break;
            case ResRoomEnter enter:
                if (enter.code != 0)
                {
                    _stats.Error($"player {AccountId}: room entry refused with {enter.code}");
                    break;
                }
                lock (_gate)
                {
                    _seat = enter.seatno;
                    // Players of the same room get the same table object, through which their move
                    // times are matched.
                    _table = _stats.Table(_tableKeyBase + enter.roomid);
                }
                Seated = true;
                Send(new ReqGameReady());
                break;
            case ResGameStart:
                lock (_gate)
                {
                    _inGame = true;
                    _playedThisGame = false;
                    _lastPlayed = null;
                }
                break;
            case ResDealingCards deal:
                lock (_gate)
                {
                    _hand.Clear();
                    // The deal interleaves the four hands: seat 1 takes cards 1, 5, 9 and so on.
                    // Without a seat, -1, the loop takes nothing.
                    for (var k = _seat; k >= 0 && k < deal.cards.Length; k += 4)
                        _hand.Add(new Card(deal.cards[k]));
                }
                break;
            case ResUpdateCards update:
                lock (_gate)
                {
                    // The cards of the listed seats lie one after another. With seats 0 and 2 and
                    // counts 3 and 2, seat 2 owns cards 3 and 4. This replaces the hand, and it is
                    // the only way played cards leave it.
                    var offset = 0;
                    for (var i = 0; i < update.counts.Length; i++)
                    {
                        if (update.seats[i] == _seat)
                        {
                            _hand.Clear();
                            for (var k = offset; k < offset + update.counts[i] && k < update.cards.Length; k++)
                                _hand.Add(new Card(update.cards[k]));
                        }
                        offset += update.counts[i];
                    }
                }
                break;
            case ResRegisterCards play:
                if (play.result != (byte)PlayVerdict.Accepted)
                {
                    _stats.Error($"player {AccountId}: play refused with {play.result}");
                    break;
                }
                MoveSeen(play.cards);
                break;
            case ResPassCard:
                MoveSeen(null);
                break;
            case ResRegisterTurn turn:
                OnTurn(turn);
                break;
            case ResGameResult result:
                lock (_gate)
                {
                    _inGame = false;
                    if (_seat >= 0 && _seat < result.gamemoney.Length)
                        Money = long.Parse(result.gamemoney[_seat], CultureInfo.InvariantCulture);
                }
                // The result reaches each player of the table, so only seat 0 reports it and the
                // game counts once.
                if (_seat == 0)
                    _stats.GameEnded();
                break;
            case ResRoomOut { flag: 0 } left:
                lock (_gate)
                {
                    // The message also tells of other players leaving, which is no concern of this
                    // one.
                    if (left.seat != _seat)
                        break;
                    if (!_leaving)
                        _stats.Error($"player {AccountId}: removed from the room without asking");
                    Done = true;
                    // Without a seat, later turns and a think timer still pending do nothing.
                    _seat = -1;
                }
                break;
        }
    }

    /// <param name="played">the cards played, or null for a pass</param>
    private void MoveSeen(byte[]? played)
    {
        SimTable? table;
        long index;
        lock (_gate)
        {
            if (played is not null)
            {
                _lastPlayed = played;
                _playedThisGame = true;
            }
            table = _table;
            // Takes the current number and then counts on: after five moves, the next one seen is
            // number 5.
            index = _movesSeen++;
        }
        table?.Seen(index);
    }

    private void OnTurn(ResRegisterTurn turn)
    {
        lock (_gate)
        {
            if (turn.seat != _seat || !_inGame)
                return;
        }
        // Between half and one and a half times the think time, so 400 ms becomes 200 to 600 ms
        // and the players don't move in step.
        var delay = _think <= TimeSpan.Zero ? TimeSpan.Zero : _think * (0.5 + _random.NextDouble());
        if (delay == TimeSpan.Zero)
        {
            // Without think time the move is made right on the receive loop.
            Act(turn.bundleInfo);
            return;
        }
        lock (_gate)
        {
            if (_closing)
                return;
            _turnBundle = turn.bundleInfo;
            // One timer per player, made once and re-armed for each turn.
            _thinkTimer ??= new Timer(static state => ((SimPlayer)state!).ThinkDone(), this, Timeout.Infinite, Timeout.Infinite);
            // Fires once; the infinite period keeps it from repeating until the next turn arms it.
            _thinkTimer.Change(delay, Timeout.InfiniteTimeSpan);
        }
    }

    private void ThinkDone()
    {
        byte bundle;
        lock (_gate)
            bundle = _turnBundle;
        // An exception escaping a timer callback would bring down the whole load test, so it is
        // recorded instead.
        try
        {
            Act(bundle);
        }
        catch (Exception ex)
        {
            _stats.Error($"player {AccountId}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void Act(byte bundleInfo)
    {
        NetMessage move;
        SimTable? table;
        long index;
        lock (_gate)
        {
            // Checked again because the game may have ended or the player left during the think
            // time.
            if (!_inGame || _seat < 0)
                return;
            // Null means the player leads freely: the server says so with 0, or nothing has been
            // played yet.
            var onTable = bundleInfo == 0 || _lastPlayed is null ? null : Bundle.Classify(_lastPlayed);
            // Before the first play of a game, whoever holds the three of clubs has to include it.
            Card? mustInclude = !_playedThisGame && _hand.Contains(Card.ThreeOfClubs) ? Card.ThreeOfClubs : null;
            var choice = _brain.Choose(new TurnView(_hand, onTable, mustInclude, 13));
            move = choice is null ? new ReqPassCard() : new ReqRegisterCards { cards = choice.Select(c => c.Value).ToArray() };
            table = _table;
            index = _movesSeen;
        }
        // Stamped before sending, otherwise the server's answer could be seen before the start was
        // recorded. The number is the one under which the table will see this move.
        table?.Started(index, Stopwatch.GetTimestamp());
        Send(move);
    }

    private void Send(NetMessage message)
    {
        var frame = Wire.Frame(message);
        try
        {
            // The receive loop, the timer and the caller of Leave may send at once, and mixed
            // bytes would break the framing. Using the socket instead of _gate keeps a slow send
            // from holding up the player's state.
            lock (_socket)
            {
                var sent = 0;
                // Send may accept only part of the frame, so the rest follows from where it
                // stopped.
                while (sent < frame.Length)
                    sent += _socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            lock (_gate)
            {
                if (!_leaving)
                    _stats.Error($"player {AccountId}: send failed: {ex.Message}");
            }
        }
    }
}
