using System.Collections.Concurrent;
using Orvane.Server.Bots;

namespace Orvane.Server.Game;

/// <summary>Everything the game server shares between connections: the channels with their rooms and
/// the accounts that are logged in.</summary>
public sealed class Lobby
{
    private readonly ConcurrentDictionary<string, ChannelRooms> _channels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, Player> _online = new();
    private long _roomNumbers;

    public Lobby(IGameLedger ledger, GameServerOptions options, TimeProvider time)
    {
        Ledger = ledger;
        Options = options;
        Time = time;
        Settlements = new SettlementQueue(options.SettleOnCallingThread, options.Log);
    }

    /// <summary>Where finished games are settled.</summary>
    public SettlementQueue Settlements { get; }

    public IGameLedger Ledger { get; }

    public GameServerOptions Options { get; }

    public TimeProvider Time { get; }

    /// <summary>The rooms of the channel with this room id, or null when no channel has it.</summary>
    public ChannelRooms? FindChannel(string roomId)
    {
        if (_channels.TryGetValue(roomId, out var rooms))
            return rooms;
        var channel = Ledger.FindChannel(roomId);
        if (channel is null)
            return null;
        return _channels.GetOrAdd(roomId, _ => new ChannelRooms(channel, Options, Time, Ledger, Settlements, () => Interlocked.Increment(ref _roomNumbers)));
    }

    public IEnumerable<ChannelRooms> Channels => _channels.Values;

    /// <summary>Marks the account as playing on this connection; false when it already is on another.</summary>
    public bool TryGoOnline(PlayerAccount account, IPlayerLink link, out Player player)
    {
        player = Player.Person(account, link, new ComputerPlayer(Options.BotRandom()));
        if (!_online.TryAdd(account.AccountId, player))
            return false;
        // Game servers sharing the store must not both seat the account.
        if (Ledger.TryClaimPresence(account.AccountId))
            return true;
        _online.TryRemove(new KeyValuePair<long, Player>(account.AccountId, player));
        return false;
    }

    public void GoOffline(Player player)
    {
        if (player.AccountId is { } id && _online.TryRemove(new KeyValuePair<long, Player>(id, player)))
            Ledger.ReleasePresence(id);
    }

    /// <summary>Settles the games that have ended, then stops every room.</summary>
    public void Close()
    {
        Settlements.Dispose();
        foreach (var channel in _channels.Values)
            channel.Close();
    }
}
