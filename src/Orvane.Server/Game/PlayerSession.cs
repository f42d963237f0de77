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
            if (!_lobby.TryGoOnline(account, _link, out var player))
            {
                Refuse(new ResClientLogin { result = LoginAlreadyIn }, $"account {account.AccountId} is already playing");
                return;
            }
            _player = player;
            _link.LoggedIn(account.AccountId);
            _link.Send(new ResClientLogin { result = LoginAccepted });
        }
    }

    public void OnEnterRoom(ReqRoomEnter message)
    {
        var player = LoggedIn();
        if (player is null || player.Table is not null)
            return;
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
        if (player is null)
            return;
        player.Table?.Disconnected(player);
        player.IsGone = true;
        _lobby.GoOffline(player);
    }

    private Player? LoggedIn()
    {
        lock (_gate)
        {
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
