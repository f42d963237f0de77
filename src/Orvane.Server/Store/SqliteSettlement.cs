/*
 * Books the result of a finished game on the players' accounts and reads back what was booked.
 * SettleGame does it all in one Write call, so a failure at any seat also undoes the game row and
 * the seats before it. The unique game key decides whether a call books the game or only reports
 * balances, which lets a caller repeat it. GetHistory reads the per-seat rows, and GetTransactions
 * the account's money moves.
 */
namespace Orvane.Server.Store;

/// <summary>Finished games in the SQLite store: the settlement transaction (game row with its table and
/// round, one history row per seat, one money transaction per move) and the reads of history and
/// transactions.</summary>
internal sealed class SqliteSettlement
{
    private readonly SqliteDatabase _db;

    public SqliteSettlement(SqliteDatabase db)
    {
        _db = db;
    }

    public IReadOnlyDictionary<long, long> SettleGame(GameSettlement game)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(game.Seats);
        // Null seats and seats without a positive account id are dropped here, so they get no
        // history row and no entry in the result.
        var players = game.Seats.Where(s => s is not null && s.AccountId > 0).ToArray();
        // Accounts 7, 9 and 7 give two distinct ids for three seats and are refused before
        // anything is written.
        if (players.Select(s => s.AccountId).Distinct().Count() != players.Length)
            throw new StoreException("A game settlement names one account twice.");

        return _db.Write(tx =>
        {
            var endedAt = game.EndedAt.ToUnixTimeMilliseconds();
            var balances = new Dictionary<long, long>();
            // A game settled before (a retry after a lost answer) changes nothing; the balances are as stored.
            using var insert = _db.Command(tx, """
                INSERT INTO games (game_key, room_id, stake, house_fee, ended_at, table_no, round_no)
                VALUES (@key, @room, @stake, @fee, @ended, @table, @round)
                ON CONFLICT (game_key) DO NOTHING RETURNING id;
                """,
                ("@key", game.GameId), ("@room", game.RoomId ?? string.Empty), ("@stake", game.Stake), ("@fee", game.HouseFee),
                ("@ended", endedAt), ("@table", game.TableNumber), ("@round", game.Round));
            // RETURNING yields a row only when the insert happened. On a known key ExecuteScalar
            // gives null, the pattern fails and the repeat branch runs.
            if (insert.ExecuteScalar() is not long gameId)
            {
                // These are the balances now, which later games or requests may have moved on from
                // this game's result. An account that is not found is left out instead of refused.
                foreach (var seat in players)
                {
                    if (SqliteRows.MoneyOf(_db, tx, seat.AccountId) is { } money)
                        balances[seat.AccountId] = money;
                }
                return (IReadOnlyDictionary<long, long>)balances;
            }
            foreach (var seat in players)
            {
                var money = SqliteRows.MoneyOf(_db, tx, seat.AccountId) ?? throw new StoreException($"Account {seat.AccountId} does not exist.");
                long balance;
                try
                {
                    // Unchecked arithmetic could wrap a huge sum to a negative number, which the
                    // next check would report as too little money.
                    balance = checked(money + seat.MoneyDelta);
                }
                catch (OverflowException ex)
                {
                    throw new StoreException($"Account {seat.AccountId}: the money would overflow.", ex);
                }
                // With 500 on the account and a delta of -800 the balance would be -300, and the
                // message names 500 and 800. Ending at exactly 0 is allowed.
                if (balance < 0)
                    throw new StoreException($"Account {seat.AccountId} has {money}, less than the {-seat.MoneyDelta} it would pay.");
                _db.Execute(tx, """
                    UPDATE accounts SET money = @money, played_count = played_count + 1, win_count = win_count + @won
                    WHERE id = @id;
                    """, ("@money", balance), ("@won", seat.Won ? 1 : 0), ("@id", seat.AccountId));
                // Written even when no money moved, so history lists each game the account played.
                _db.Execute(tx, """
                    INSERT INTO game_history (game_id, account_id, money_delta, cards_left, won, seat_no)
                    VALUES (@game, @id, @delta, @cards, @won, @seat);
                    """,
                    ("@game", gameId), ("@id", seat.AccountId), ("@delta", seat.MoneyDelta), ("@cards", seat.CardsLeft),
                    ("@won", seat.Won ? 1 : 0), ("@seat", seat.Seat));
                // A seat that broke even gets no transaction row, as its balance did not change.
                // The reference is the room id, and the time is the game's end rather than the
                // time of booking.
                if (seat.MoneyDelta != 0)
                    SqliteRows.AddTransaction(_db, tx, seat.AccountId, MoneyTransactionKind.GameResult, seat.MoneyDelta, balance, game.RoomId ?? string.Empty, endedAt);
                // Read back after the update, so the caller gets the value the database holds.
                balances[seat.AccountId] = SqliteRows.MoneyOf(_db, tx, seat.AccountId)!.Value;
            }
            return (IReadOnlyDictionary<long, long>)balances;
        });
    }

    /// <summary>
    /// The reader takes columns by position, in the order of this select. Games settled before
    /// version 3 show table 0, round 0 and seat -1, the defaults given to the added columns. A
    /// negative limit becomes 0, since SQLite would treat it as unlimited.
    /// </summary>
    public IReadOnlyList<GameHistoryEntry> GetHistory(long accountId, int limit) => _db.Read(() => _db.Query(null, """
        SELECT h.id, h.account_id, g.room_id, g.stake, h.money_delta, h.cards_left, h.won, g.ended_at, g.table_no, g.round_no, h.seat_no
        FROM game_history h JOIN games g ON g.id = h.game_id
        WHERE h.account_id = @id ORDER BY h.id DESC LIMIT @limit;
        """,
        r => new GameHistoryEntry(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4), r.GetInt32(5),
            r.GetInt64(6) != 0, SqliteDatabase.FromUnix(r.GetInt64(7)), r.GetInt64(8), r.GetInt32(9), r.GetInt32(10)),
        ("@id", accountId), ("@limit", Math.Max(0, limit))));

    /// <summary>
    /// Holds the moves from confirmed requests as well as from games, newest first by id. Since a
    /// game's row carries its end time, the times need not follow that order.
    /// </summary>
    public IReadOnlyList<MoneyTransaction> GetTransactions(long accountId, int limit) => _db.Read(() => _db.Query(null, """
        SELECT id, account_id, kind, amount, balance_after, reference, at FROM money_transactions
        WHERE account_id = @id ORDER BY id DESC LIMIT @limit;
        """,
        r => new MoneyTransaction(r.GetInt64(0), r.GetInt64(1), (MoneyTransactionKind)r.GetInt32(2), r.GetInt64(3), r.GetInt64(4),
            r.GetString(5), SqliteDatabase.FromUnix(r.GetInt64(6))),
        ("@id", accountId), ("@limit", Math.Max(0, limit))));
}
