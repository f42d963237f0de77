/*
 * Turns rows into the store's records and back for the request, session and settlement classes.
 * The readers take columns by position, so a select list and its reader must change together. The
 * helpers take no lock and start no transaction: they run inside the caller's Read or Write and
 * use the transaction passed in.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Store;

/// <summary>The rows every part of the SQLite store reads or writes: accounts, money requests, balances
/// and the money transaction that goes with every move of money.</summary>
internal static class SqliteRows
{
    /// <summary>
    /// ReadAccount depends on this order, with money at index 9 and joined_at at 12; a column put
    /// in the middle shifts those after it.
    /// </summary>
    public const string AccountColumns =
        "id, login_id, nickname, email, phone, bank_name, bank_number, avatar_no, is_active, money, played_count, win_count, joined_at, last_visit_at";

    /// <summary>
    /// Ends in a space because callers append their WHERE clause directly, using the alias r.
    /// </summary>
    public const string RequestSelect =
        "SELECT r.id, r.account_id, a.login_id, r.kind, r.amount, r.status, r.requested_at, r.decided_at, r.decided_by " +
        "FROM money_requests r JOIN accounts a ON a.id = r.account_id ";

    public static Account ReadAccount(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6),
        r.GetInt32(7), r.GetInt64(8) != 0, r.GetInt64(9), r.GetInt32(10), r.GetInt32(11), SqliteDatabase.FromUnix(r.GetInt64(12)),
        r.IsDBNull(13) ? null : SqliteDatabase.FromUnix(r.GetInt64(13)));

    /// <summary>
    /// Both decision columns are null while a request waits; decided_by is also null for requests
    /// decided before version 3 added the column.
    /// </summary>
    public static MoneyRequest ReadRequest(SqliteDataReader r) => new(
        r.GetInt64(0), r.GetInt64(1), r.GetString(2), (MoneyRequestKind)r.GetInt32(3), r.GetInt64(4),
        (MoneyRequestStatus)r.GetInt32(5), SqliteDatabase.FromUnix(r.GetInt64(6)),
        r.IsDBNull(7) ? null : SqliteDatabase.FromUnix(r.GetInt64(7)),
        r.IsDBNull(8) ? null : r.GetString(8));

    public static Account? FindAccount(SqliteDatabase db, SqliteTransaction? tx, long accountId) =>
        db.Query(tx, $"SELECT {AccountColumns} FROM accounts WHERE id = @id;", ReadAccount, ("@id", accountId)).SingleOrDefault();

    /// <summary>
    /// Null means there is no such account, since the column is NOT NULL; 0 is a real balance.
    /// </summary>
    public static long? MoneyOf(SqliteDatabase db, SqliteTransaction? tx, long accountId)
    {
        using var cmd = db.Command(tx, "SELECT money FROM accounts WHERE id = @id;", ("@id", accountId));
        var value = cmd.ExecuteScalar();
        return value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only records the move: the caller updates the account in the same transaction and passes the
    /// signed amount with the balance it led to, such as -300 and 700.
    /// </summary>
    public static void AddTransaction(SqliteDatabase db, SqliteTransaction tx, long accountId, MoneyTransactionKind kind, long amount, long balance, string reference, long at) =>
        db.Execute(tx, "INSERT INTO money_transactions (account_id, kind, amount, balance_after, reference, at) VALUES (@id, @kind, @amount, @balance, @ref, @at);",
            ("@id", accountId), ("@kind", (int)kind), ("@amount", amount), ("@balance", balance), ("@ref", reference), ("@at", at));
}
