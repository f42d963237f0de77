/*
 * Keeps track of which game servers are alive and which server holds each account, in tables that
 * several processes share. A server refreshes its record through RecordGameServer, and one not
 * refreshed within the caller's silence span counts as gone. ChooseGameServer picks a server for
 * an account but claims nothing; TryClaimPresence makes the claim, and ReleasePresence or
 * RemoveGameServer ends it. Within a process a lock guards the single connection, and between
 * processes SQLite's write lock orders the changes.
 */
using Microsoft.Data.Sqlite;
using Orvane.Server.Cluster;

namespace Orvane.Server.Store;

/// <summary>
/// The game servers' records and the accounts' presence in the SQLite file, for game servers in
/// several processes on one machine. The tables live beside the account store's; every change is one
/// immediate transaction, so processes on the file take turns.
/// </summary>
public sealed class SqliteClusterStore : IClusterStore, IDisposable
{
    /// <summary>
    /// IF NOT EXISTS lets every process run this at its start. The primary key on account_id is
    /// what limits an account to one server at a time.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS game_servers (
            id            TEXT     PRIMARY KEY,
            address       TEXT     NOT NULL,
            port          INTEGER  NOT NULL,
            players       INTEGER  NOT NULL,
            refreshed_at  INTEGER  NOT NULL
        );
        CREATE TABLE IF NOT EXISTS presence (
            account_id   INTEGER  PRIMARY KEY,
            game_server  TEXT     NOT NULL,
            since        INTEGER  NOT NULL
        );
        CREATE INDEX IF NOT EXISTS presence_by_server ON presence(game_server);
        """;

    private readonly SqliteConnection _connection;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Held for the whole of each public operation, because threads share one connection and a
    /// statement from another thread must not land inside an open transaction. The private helpers
    /// expect the caller to hold it.
    /// </summary>
    private readonly object _lock = new();

    public SqliteClusterStore(string databasePath, TimeProvider clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        // Without pooling, Dispose closes the file handle instead of keeping it for reuse. Both
        // timeouts come to ten seconds of waiting while another process writes.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        // WAL lets other processes read while one writes.
        Execute("PRAGMA journal_mode=WAL; PRAGMA busy_timeout=10000;");
        Execute(Schema);
    }

    /// <summary>
    /// Inserts or refreshes the record. The reported player count replaces the stored one,
    /// including the additions made by ChooseGameServer, so those last only until the next report.
    /// </summary>
    public void RecordGameServer(string serverId, string address, int port, int players)
    {
        lock (_lock)
        {
            Execute("""
                INSERT INTO game_servers (id, address, port, players, refreshed_at) VALUES (@id, @address, @port, @players, @now)
                ON CONFLICT (id) DO UPDATE SET address = excluded.address, port = excluded.port, players = excluded.players,
                                               refreshed_at = excluded.refreshed_at;
                """, null, ("@id", serverId), ("@address", address), ("@port", port), ("@players", players), ("@now", Now()));
        }
    }

    /// <summary>
    /// Both deletes commit together, so no other process sees the server gone while its accounts
    /// are still held.
    /// </summary>
    public void RemoveGameServer(string serverId)
    {
        lock (_lock)
        {
            using SqliteTransaction tx = BeginImmediate();
            Execute("DELETE FROM presence WHERE game_server = @id;", tx, ("@id", serverId));
            Execute("DELETE FROM game_servers WHERE id = @id;", tx, ("@id", serverId));
            tx.Commit();
        }
    }

    public IReadOnlyList<GameServerRecord> ListGameServers()
    {
        lock (_lock)
            return ReadServers(null, "SELECT id, address, port, players, refreshed_at FROM game_servers ORDER BY id;");
    }

    /// <summary>
    /// Returns the live server that already holds the account, else the live one with the fewest
    /// players, or null when none is live.
    /// </summary>
    public GameServerRecord? ChooseGameServer(long accountId, TimeSpan silence)
    {
        // With now at 100000 and a silence of 30 seconds the cutoff is 70000: a server refreshed
        // at 70001 is live, one refreshed at 70000 is not.
        long cutoff = Now() - (long)silence.TotalMilliseconds;
        lock (_lock)
        {
            using SqliteTransaction tx = BeginImmediate();
            GameServerRecord? held = ReadServers(tx, """
                SELECT s.id, s.address, s.port, s.players, s.refreshed_at
                FROM presence p JOIN game_servers s ON s.id = p.game_server
                WHERE p.account_id = @account AND s.refreshed_at > @cutoff;
                """, ("@account", accountId), ("@cutoff", cutoff)).FirstOrDefault();
            // Nothing was changed, so leaving without a commit only ends the transaction.
            if (held is not null)
                return held;
            // Counting the player at once spreads out accounts that choose before the next report.
            // With a at 5 and b at 3, b is chosen and returned with 4; equal counts go to the
            // lower id. With no live server the subquery is null, no row matches and the result is
            // null.
            GameServerRecord? fewest = ReadServers(tx, """
                UPDATE game_servers SET players = players + 1
                WHERE id = (SELECT id FROM game_servers WHERE refreshed_at > @cutoff ORDER BY players, id LIMIT 1)
                RETURNING id, address, port, players, refreshed_at;
                """, ("@cutoff", cutoff)).FirstOrDefault();
            tx.Commit();
            return fewest;
        }
    }

    /// <summary>
    /// Returns true when serverId holds the account afterwards, also when it held it before. The
    /// immediate transaction makes the steps one unit, so two servers cannot both win.
    /// </summary>
    public bool TryClaimPresence(long accountId, string serverId, TimeSpan silence)
    {
        long now = Now();
        long cutoff = now - (long)silence.TotalMilliseconds;
        lock (_lock)
        {
            using SqliteTransaction tx = BeginImmediate();
            // Clears a claim only when it belongs to another server that is silent or has no
            // record. A live server's claim stays and so does the caller's own, which keeps its
            // since time.
            Execute("""
                DELETE FROM presence WHERE account_id = @account AND game_server <> @server
                AND NOT EXISTS (SELECT 1 FROM game_servers s WHERE s.id = presence.game_server AND s.refreshed_at > @cutoff);
                """, tx, ("@account", accountId), ("@server", serverId), ("@cutoff", cutoff));
            // A claim that survived the delete wins here, so reading the holder back tells whether
            // this server has the account.
            Execute("INSERT INTO presence (account_id, game_server, since) VALUES (@account, @server, @now) ON CONFLICT (account_id) DO NOTHING;", tx,
                ("@account", accountId), ("@server", serverId), ("@now", now));
            string? holder = Holder(tx, accountId);
            tx.Commit();
            return holder == serverId;
        }
    }

    /// <summary>
    /// The server is part of the condition so that a late release from a former holder cannot
    /// remove the claim of the server that took over.
    /// </summary>
    public void ReleasePresence(long accountId, string serverId)
    {
        lock (_lock)
            Execute("DELETE FROM presence WHERE account_id = @account AND game_server = @server;", null, ("@account", accountId), ("@server", serverId));
    }

    /// <summary>
    /// Gives the stored holder even if that server has gone silent; only TryClaimPresence weighs
    /// that.
    /// </summary>
    public string? FindPresence(long accountId)
    {
        lock (_lock)
            return Holder(null, accountId);
    }

    public void Dispose()
    {
        lock (_lock)
            _connection.Dispose();
    }

    private string? Holder(SqliteTransaction? tx, long accountId)
    {
        using SqliteCommand cmd = Command(tx, "SELECT game_server FROM presence WHERE account_id = @account;", ("@account", accountId));
        return cmd.ExecuteScalar() as string;
    }

    // Immediate: the write lock is taken at the start, so two processes never both read and then both write.
    private SqliteTransaction BeginImmediate() => _connection.BeginTransaction(deferred: false);

    /// <summary>
    /// Every query passed in must return id, address, port, players and refreshed_at in this order,
    /// as columns are read by position. All rows are read before returning, so the reader is closed
    /// before a caller commits.
    /// </summary>
    private List<GameServerRecord> ReadServers(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand cmd = Command(tx, sql, parameters);
        using SqliteDataReader r = cmd.ExecuteReader();
        var list = new List<GameServerRecord>();
        while (r.Read())
            list.Add(new GameServerRecord(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        return list;
    }

    private void Execute(string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand cmd = Command(tx, sql, parameters);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// While a transaction is open on the connection, commands must carry it or the SQLite library
    /// refuses to run them, so callers inside one pass their tx. A null value is sent as DBNull,
    /// the form the library takes for SQL NULL.
    /// </summary>
    private SqliteCommand Command(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach ((string name, object? value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();
}
