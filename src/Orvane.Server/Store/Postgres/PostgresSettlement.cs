using Npgsql;
using static Orvane.Server.Store.Postgres.PostgresDatabase;

namespace Orvane.Server.Store.Postgres;

/// <summary>
/// Settles one game in one transaction, exactly once per game id: the game's row is written first, and
/// when another settlement already wrote it nothing else happens. So when the connection breaks before
/// the answer arrives, running the settlement again cannot pay twice, and it is run again here.
/// </summary>
internal sealed class PostgresSettlement
{
    private const int MaxAttempts = 4;

    private readonly PostgresDatabase _db;
    private readonly GameSettlement _game;
    private readonly SeatSettlement[] _players;
    private readonly string _key;

    public PostgresSettlement(PostgresDatabase db, GameSettlement game, SeatSettlement[] players, string key)
    {
        _db = db;
        _game = game;
        _players = players;
        _key = key;
    }

    /// <summary>Settles the game and returns every settled account's money as read inside the transaction;
    /// a game settled before changes nothing and returns the money as stored.</summary>
    public IReadOnlyDictionary<long, long> Run()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return _db.InTransaction(Settle);
            }
            catch (NpgsqlException ex) when (ex is not PostgresException && attempt < MaxAttempts)
            {
                // The connection failed: the commit may or may not have happened, and the game id decides.
                Thread.Sleep(50 * attempt);
            }
        }
    }

    private IReadOnlyDictionary<long, long> Settle(NpgsqlConnection c, NpgsqlTransaction tx)
    {
        // A money move is durable when the players are told so, whatever the server's default.
        Execute(c, tx, "SET LOCAL synchronous_commit TO on;");
        long endedAt = _game.EndedAt.ToUnixTimeMilliseconds();
        object? gameId = Scalar(c, tx, """
            INSERT INTO games (game_key, room_id, stake, house_fee, ended_at, table_no, round_no)
            VALUES (@key, @room, @stake, @fee, @ended, @table, @round)
            ON CONFLICT (game_key) DO NOTHING RETURNING id;
            """, ("key", _key), ("room", _game.RoomId ?? string.Empty), ("stake", _game.Stake), ("fee", _game.HouseFee), ("ended", endedAt),
            ("table", _game.TableNumber), ("round", _game.Round));
        Dictionary<long, long> money = LockAccounts(c, tx);
        if (gameId is null)
            return money;

        var balances = new Dictionary<long, long>();
        using var batch = new NpgsqlBatch(c, tx);
        foreach (SeatSettlement seat in _players)
        {
            long before = money.TryGetValue(seat.AccountId, out long m) ? m : throw new StoreException($"Account {seat.AccountId} does not exist.");
            long balance;
            try
            {
                balance = checked(before + seat.MoneyDelta);
            }
            catch (OverflowException ex)
            {
                throw new StoreException($"Account {seat.AccountId}: the money would overflow.", ex);
            }
            if (balance < 0)
                throw new StoreException($"Account {seat.AccountId} has {before}, less than the {-seat.MoneyDelta} it would pay.");

            Add(batch, "UPDATE accounts SET money = @money, played_count = played_count + 1, win_count = win_count + @won WHERE id = @id;",
                ("money", balance), ("won", seat.Won ? 1 : 0), ("id", seat.AccountId));
            Add(batch, "INSERT INTO game_history (game_id, account_id, money_delta, cards_left, won, seat_no) VALUES (@game, @id, @delta, @cards, @won, @seat);",
                ("game", gameId), ("id", seat.AccountId), ("delta", seat.MoneyDelta), ("cards", seat.CardsLeft), ("won", seat.Won), ("seat", seat.Seat));
            balances[seat.AccountId] = balance;
            if (seat.MoneyDelta != 0)
            {
                Add(batch, "INSERT INTO money_transactions (account_id, kind, amount, balance_after, reference, at) VALUES (@id, @kind, @amount, @balance, @ref, @at);",
                    ("id", seat.AccountId), ("kind", (int)MoneyTransactionKind.GameResult), ("amount", seat.MoneyDelta), ("balance", balance),
                    ("ref", _game.RoomId ?? string.Empty), ("at", endedAt));
            }
        }
        if (batch.BatchCommands.Count > 0)
            batch.ExecuteNonQuery();
        return balances;
    }

    /// <summary>Locks every account of the game in id order and reads its money.</summary>
    private Dictionary<long, long> LockAccounts(NpgsqlConnection c, NpgsqlTransaction tx)
    {
        var money = new Dictionary<long, long>();
        if (_players.Length == 0)
            return money;
        using NpgsqlCommand cmd = Command(c, tx, "SELECT id, money FROM accounts WHERE id = ANY(@ids) ORDER BY id FOR UPDATE;",
            ("ids", _players.Select(p => p.AccountId).ToArray()));
        using NpgsqlDataReader reader = cmd.ExecuteReader();
        while (reader.Read())
            money[reader.GetInt64(0)] = reader.GetInt64(1);
        return money;
    }

    private static void Add(NpgsqlBatch batch, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach ((string name, object? value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        batch.BatchCommands.Add(command);
    }
}
