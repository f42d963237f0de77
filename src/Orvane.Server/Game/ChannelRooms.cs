namespace Orvane.Server.Game;

/// <summary>The rooms of one channel. A player goes to the first room with a free seat that is not
/// playing; a new room opens when there is none.</summary>
public sealed class ChannelRooms
{
    private readonly object _gate = new();
    private readonly List<Table> _tables = [];
    private readonly GameServerOptions _options;
    private readonly TimeProvider _time;
    private readonly IGameLedger _ledger;
    private readonly SettlementQueue _settlements;
    private readonly Func<long> _nextRoomNumber;
    private readonly Action<Player> _released;

    /// <param name="released">Told of a player whose connection had dropped when its seat is given up.</param>
    public ChannelRooms(ChannelInfo channel, GameServerOptions options, TimeProvider time, IGameLedger ledger,
        SettlementQueue settlements, Func<long> nextRoomNumber, Action<Player>? released = null)
    {
        _released = released ?? (_ => { });
        _settlements = settlements;
        Channel = channel;
        _options = options;
        _time = time;
        _ledger = ledger;
        _nextRoomNumber = nextRoomNumber;
    }

    public ChannelInfo Channel { get; }

    public IReadOnlyList<Table> Tables
    {
        get { lock (_gate) return _tables.ToArray(); }
    }

    /// <summary>Seats the player in a room of this channel other than <paramref name="except"/>.</summary>
    public Table Seat(Player player, Table? except)
    {
        lock (_gate)
        {
            foreach (var table in _tables)
            {
                if (table != except && table.TryJoin(player) >= 0)
                    return table;
            }
            var fresh = new Table(Channel, _nextRoomNumber(), _options, _time, _ledger, _settlements, (p, from) => Seat(p, from), _released);
            _tables.Add(fresh);
            fresh.TryJoin(player);
            return fresh;
        }
    }

    /// <summary>Stops the rooms' timers.</summary>
    public void Close()
    {
        lock (_gate)
        {
            foreach (var table in _tables)
                table.Dispose();
        }
    }
}
