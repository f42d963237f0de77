using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Orvane.Server.Bots;

namespace Orvane.Server.Game;

/// <summary>Everything the game server shares between connections: the channels with their rooms and
/// the accounts that are logged in.</summary>
public sealed class Lobby
{
    private readonly ConcurrentDictionary<string, ChannelRooms> _channels = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Dictionary<long, Player> _online = [];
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
        return _channels.GetOrAdd(roomId, _ => new ChannelRooms(channel, Options, Time, Ledger, Settlements, () => Interlocked.Increment(ref _roomNumbers), Release));
    }

    public IEnumerable<ChannelRooms> Channels => _channels.Values;

    /// <summary>Marks the account as playing on this connection; false when it already is on another.
    /// An account whose seat in a running game is kept for it (its connection dropped, or still looks alive)
    /// is returning: <paramref name="player"/> is that seated player, for the table to take back.</summary>
    public bool TryGoOnline(PlayerAccount account, IPlayerLink link, [NotNullWhen(true)] out Player? player, out bool returning)
    {
        returning = false;
        var fresh = Player.Person(account, link, new ComputerPlayer(Options.BotRandom()));
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Player? existing;
            lock (_gate)
            {
                if (!_online.TryGetValue(account.AccountId, out existing))
                    _online.Add(account.AccountId, fresh);
            }
            if (existing is null)
            {
                // Game servers sharing the store must not both seat the account.
                if (Ledger.TryClaimPresence(account.AccountId))
                {
                    player = fresh;
                    return true;
                }
                lock (_gate)
                    _online.Remove(account.AccountId);
                break;
            }
            // Asked outside the lobby's lock, which is never held while a table's lock is taken.
            if (existing.Table is { } table && table.HoldsSeatFor(existing))
            {
                player = existing;
                returning = true;
                return true;
            }
            if (!existing.IsGone)
                break;
            // A dropped player whose seat has just been given up: this login starts afresh.
            if (Replace(existing, fresh))
            {
                player = fresh;
                return true;
            }
        }
        player = null;
        return false;
    }

    /// <summary>The connection of the player is gone and it holds no seat any more.</summary>
    public void GoOffline(Player player)
    {
        if (player.AccountId is not { } id)
            return;
        bool removed;
        lock (_gate)
            removed = _online.TryGetValue(id, out var online) && online == player && _online.Remove(id);
        if (removed)
            Ledger.ReleasePresence(id);
    }

    /// <summary>A table gave up the seat of a player whose connection had dropped during the game.</summary>
    private void Release(Player player)
    {
        if (player.IsGone)
            GoOffline(player);
    }

    private bool Replace(Player gone, Player fresh)
    {
        lock (_gate)
        {
            if (!_online.TryGetValue(fresh.AccountId!.Value, out var online) || online != gone)
                return false;
            _online[fresh.AccountId.Value] = fresh;
            return true;
        }
    }

    /// <summary>Settles the games that have ended, then stops every room.</summary>
    public void Close()
    {
        Settlements.Dispose();
        foreach (var channel in _channels.Values)
            channel.Close();
    }
}
