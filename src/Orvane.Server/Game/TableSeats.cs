using Orvane.Net.Message.Poker13;
using Orvane.Server.Bots;
using Quillon.Net.Message;

namespace Orvane.Server.Game;

/// <summary>The four seats of a table: who sits where, seating and unseating (people and computer players),
/// and the one way messages reach the people in them. Used under the table's lock.</summary>
internal sealed class TableSeats
{
    public const int Count = Round.Seats;
    private static readonly string[] BotNames = ["Mira", "Dov", "Tamsin", "Oren", "Ilka", "Ruben", "Sela", "Nico"];

    private readonly Player?[] _seats = new Player?[Count];
    private readonly Table _table;
    private readonly GameServerOptions _options;
    private int _botNames;

    public TableSeats(Table table, GameServerOptions options)
    {
        _table = table;
        _options = options;
    }

    public Player? this[int seat] => _seats[seat];

    public int People => _seats.Count(p => p is { IsComputer: false });

    public bool AnyFree => _seats.Any(p => p is null);

    public bool AllReady => _seats.All(p => p is { IsReady: true });

    public bool AnyPersonReady => _seats.Any(p => p is { IsComputer: false, IsReady: true });

    /// <summary>The seat the player sits in, or -1.</summary>
    public int IndexOf(Player player) => Array.IndexOf(_seats, player);

    /// <summary>Seats a person in a free seat, or in a computer player's seat, which the computer gives up.
    /// The person is told the room and everyone in it; the others are told of the person. -1 when every seat
    /// holds a person.</summary>
    public int SeatPerson(Player player)
    {
        var seat = Array.FindIndex(_seats, p => p is null);
        if (seat < 0)
        {
            seat = Array.FindIndex(_seats, p => p is { IsComputer: true });
            if (seat < 0)
                return -1;
            Vacate(seat, moved: false);
        }
        _seats[seat] = player;
        player.Table = _table;
        player.Send(Entry(seat));
        TellSeats(player);
        BroadcastExcept(player, TableMessages.PlayerData(seat, player));
        return seat;
    }

    /// <summary>The room entry as the player at <paramref name="seat"/> is told it.</summary>
    public ResRoomEnter Entry(int seat) => TableMessages.Entered(_table.Number, seat, _table.Channel.Stake);

    /// <summary>Tells the player who sits in every occupied seat, in seat order.</summary>
    public void TellSeats(Player player)
    {
        for (var s = 0; s < Count; s++)
        {
            if (_seats[s] is { } other)
                player.Send(TableMessages.PlayerData(s, other));
        }
    }

    /// <summary>Computer players take the empty seats.</summary>
    public void FillWithComputers()
    {
        for (var s = 0; s < Count; s++)
        {
            if (_seats[s] is not null)
                continue;
            var name = BotNames[_botNames++ % BotNames.Length];
            var bot = Player.Computer(name, 1 + (int)((_table.Number + s) % 9), _options.BotMoney, new ComputerPlayer(_options.BotRandom()));
            _seats[s] = bot;
            Broadcast(TableMessages.PlayerData(s, bot));
        }
    }

    /// <summary>Empties the seat and tells everyone, the leaving player included, that it left or moved.</summary>
    public void Vacate(int seat, bool moved)
    {
        var player = _seats[seat]!;
        NetMessage leave = moved
            ? new ResRoomMove { seat = (byte)seat, flag = 0 }
            : new ResRoomOut { seat = (byte)seat, flag = 0 };
        Broadcast(leave);
        _seats[seat] = null;
        player.OutReserved = false;
        player.MoveReserved = false;
        player.Wins = 0;
        if (player.Table == _table)
            player.Table = null;
    }

    /// <summary>Sends the message to every seat.</summary>
    public void Broadcast(NetMessage message) => Send(message, except: null);

    /// <summary>Sends the message to every seat but the one of <paramref name="except"/>.</summary>
    public void BroadcastExcept(Player except, NetMessage message) => Send(message, except);

    private void Send(NetMessage message, Player? except)
    {
        foreach (var player in _seats)
        {
            if (player is not null && player != except)
                player.Send(message);
        }
    }
}
