using Orvane.Net.Message.Poker13;

namespace Orvane.Server.Game;

/// <summary>The protocol of one connection: login with a single-use session id, room entry, then the
/// table's requests, which go to the table the player sits at. A request before login closes the
/// connection; requests that do not fit the moment are ignored or refused for this player only.</summary>
public sealed class PlayerSession
{
    public const byte LoginAccepted = 0;
    public const byte LoginWrongSession = 1;
    public const byte LoginAlreadyIn = 3;
    public const byte EnterAccepted = 0;
    public const byte EnterNoSuchRoom = 1;
    public const byte EnterNotEnoughMoney = 3;

    private readonly Lobby _lobby;
    private readonly IPlayerLink _link;
    private readonly object _gate = new();
    private Player? _player;
    private bool _closed;
    private bool _returned;

    public PlayerSession(Lobby lobby, IPlayerLink link)
    {
        _lobby = lobby;
        _link = link;
    }

    public Player? Player => _player;

    public void OnLogin(ReqClientLogin message)
    {
        lock (_gate)
        {
            if (_closed)
                return;
            if (_player is not null)
            {
                Refuse(new ResClientLogin { result = LoginAlreadyIn }, "a second login on one connection");
                return;
            }
            PlayerAccount? account;
            try
            {
                account = _lobby.Ledger.RedeemSession(message.sessionid ?? string.Empty);
            }
            catch (Exception ex)
            {
                // The store could not answer: the session id stays unverified, so the login is refused.
                Refuse(new ResClientLogin { result = LoginWrongSession }, $"the store failed: {ex.Message}");
                return;
            }
            if (account is null)
            {
                Refuse(new ResClientLogin { result = LoginWrongSession }, "a session id that is unknown, expired or used");
                return;
            }
            if (!_lobby.TryGoOnline(account, _link, out var player, out var returning))
            {
                Refuse(new ResClientLogin { result = LoginAlreadyIn }, $"account {account.AccountId} is already playing");
                return;
            }
            _link.LoggedIn(account.AccountId);
            if (returning)
            {
                Return(player, account.AccountId);
                return;
            }
            _player = player;
            _link.Send(new ResClientLogin { result = LoginAccepted });
        }
    }

    /// <summary>The account's seat in a running game is kept for it: the table seats this connection there
    /// and sends the game as it stands. A connection the player still had is closed: the newer login wins.</summary>
    private void Return(Player player, long accountId)
    {
        var accepted = new ResClientLogin { result = LoginAccepted };
        if (player.Table is not { } table || !table.Rejoin(player, _link, accepted, out var replaced))
        {
            // The game ended and the seat was given up in the meantime.
            Refuse(new ResClientLogin { result = LoginAlreadyIn }, $"account {accountId} came back as its seat was given up");
            return;
        }
        _player = player;
        _returned = true;
        if (replaced is not null && replaced != _link)
        {
            _lobby.Options.Log($"{_link.LogPeer} account {accountId} logged in again: its older connection is closed");
            replaced.Abort();
        }
    }

    public void OnEnterRoom(ReqRoomEnter message)
    {
        var player = LoggedIn();
        if (player is null)
            return;
        if (player.Table is { } seated)
        {
            // A player seated back after a drop asks for its room as after any login: it is told the same seat.
            if (_returned)
                seated.RepeatEntry(player);
            return;
        }
        var rooms = _lobby.FindChannel(message.roomid ?? string.Empty);
        if (rooms is null)
        {
            _link.Send(new ResRoomEnter { code = EnterNoSuchRoom });
            return;
        }
        if (player.Money < rooms.Channel.Stake)
        {
            _link.Send(new ResRoomEnter { code = EnterNotEnoughMoney, betting = rooms.Channel.Stake });
            return;
        }
        player.IsReady = false;
        rooms.Seat(player, null);
    }

    public void OnReady()
    {
        if (LoggedIn() is { Table: { } table } player)
            table.Ready(player);
    }

    public void OnPlay(ReqRegisterCards message)
    {
        if (LoggedIn() is { Table: { } table } player)
            table.Play(player, message.cards ?? []);
    }

    public void OnPass()
    {
        if (LoggedIn() is { Table: { } table } player)
            table.Pass(player);
    }

    public void OnLeave()
    {
        if (LoggedIn() is { Table: { } table } player)
            table.RequestLeave(player);
    }

    public void OnMove()
    {
        if (LoggedIn() is { Table: { } table } player)
            table.RequestMove(player);
    }

    public void OnEmotion(ReqEmotionSound message)
    {
        if (LoggedIn() is { Table: { } table } player)
            table.Emotion(player, message.avatar, message.number);
    }

    /// <summary>Requests the server has no use for (robot login, room data, card sort, register-ready):
    /// ignored once logged in, like any other request before it.</summary>
    public void OnIgnored() => LoggedIn();

    /// <summary>The connection is gone: the seat is released or finished by a computer player.</summary>
    public void OnDisconnected()
    {
        Player? player;
        lock (_gate)
        {
            _closed = true;
            player = _player;
        }
        if (player is null || player.Link != _link)
            return;
        if (player.Table?.Disconnected(player, _link) == true)
            return;
        player.IsGone = true;
        _lobby.GoOffline(player);
    }

    /// <summary>The player this connection logged in as; null before the login, and once a newer login of the
    /// same account has taken the player over (the requests of this connection are then ignored).</summary>
    private Player? LoggedIn()
    {
        lock (_gate)
        {
            if (_player is not null && _player.Link != _link)
                return null;
            if (_player is null && !_closed)
            {
                _closed = true;
                _lobby.Options.Log(_link.LogPeer + " a request before login: connection closed");
                _link.Abort();
            }
            return _player;
        }
    }

    private void Refuse(ResClientLogin answer, string why)
    {
        _lobby.Options.Log($"{_link.LogPeer} login refused: {why}");
        _closed = true;
        _link.SendAndClose(answer);
    }
}
