/*
 * Keeps the cluster's shared state in two tables: game_servers, one row per server with its load
 * and last refresh, and presence, which names the server holding each account. A server counts as
 * live while its refreshed_at is later than a cutoff, the current time less the caller's allowed
 * silence, so rows go stale unless RecordGameServer is called again in time. ChooseGameServer only
 * suggests a server; TryClaimPresence decides who holds the account. Work that spans several
 * statements goes through InTransaction, which may run its delegate more than once.
 */
using Npgsql;
using Orvane.Server.Cluster;
using static Orvane.Server.Store.Postgres.PostgresDatabase;

namespace Orvane.Server.Store.Postgres;

/// <summary>The game servers' records and the accounts' presence in the shared PostgreSQL database.</summary>
public sealed class PostgresClusterStore : IClusterStore
{
    private readonly PostgresDatabase _db;

    public PostgresClusterStore(PostgresDatabase database)
    {
        _db = database ?? throw new ArgumentNullException(nameof(database));
    }

    /// <summary>
    /// The reported player count overwrites the stored one, including increments made by
    /// ChooseGameServer since the last report.
    /// </summary>
    public void RecordGameServer(string serverId, string address, int port, int players) =>
        _db.WithConnection(c => Execute(c, null, """
            INSERT INTO game_servers (id, address, port, players, refreshed_at) VALUES (@id, @address, @port, @players, @now)
            ON CONFLICT (id) DO UPDATE SET address = EXCLUDED.address, port = EXCLUDED.port, players = EXCLUDED.players,
                                           refreshed_at = EXCLUDED.refreshed_at;
            """, ("id", serverId), ("address", address), ("port", port), ("players", players), ("now", _db.Now())));

    /// <summary>
    /// Marks and server row go in one transaction, so other connections see both removed or
    /// neither.
    /// </summary>
    public void RemoveGameServer(string serverId) => _db.InTransaction((c, tx) =>
    {
        Execute(c, tx, "DELETE FROM presence WHERE game_server = @id;", ("id", serverId));
        return Execute(c, tx, "DELETE FROM game_servers WHERE id = @id;", ("id", serverId));
    });

    public IReadOnlyList<GameServerRecord> ListGameServers() => _db.WithConnection(c =>
    {
        using NpgsqlCommand cmd = Command(c, null, "SELECT id, address, port, players, refreshed_at FROM game_servers ORDER BY id;");
        using NpgsqlDataReader reader = cmd.ExecuteReader();
        // Rows are copied into a list because the reader and connection are disposed on return.
        var list = new List<GameServerRecord>();
        while (reader.Read())
            list.Add(Read(reader));
        return list;
    });

    public GameServerRecord? ChooseGameServer(long accountId, TimeSpan silence)
    {
        // In milliseconds: at 100000 with a silence of 30 s the cutoff is 70000, so a refresh at
        // 70001 is live and one at 70000 is not.
        long cutoff = _db.Now() - (long)silence.TotalMilliseconds;
        return _db.WithConnection(c =>
        {
            // An account already held by a live server goes back there, without raising that
            // server's count.
            using (NpgsqlCommand held = Command(c, null, """
                SELECT s.id, s.address, s.port, s.players, s.refreshed_at
                FROM presence p JOIN game_servers s ON s.id = p.game_server
                WHERE p.account_id = @account AND s.refreshed_at > @cutoff;
                """, ("account", accountId), ("cutoff", cutoff)))
            using (NpgsqlDataReader reader = held.ExecuteReader())
            {
                // The enclosing block closes this reader before the next command, as a connection
                // allows one open reader at a time.
                if (reader.Read())
                    return Read(reader);
            }
            // One statement: the row lock of the chosen server makes concurrent hand-outs count one by one.
            using NpgsqlCommand fewest = Command(c, null, """
                UPDATE game_servers SET players = players + 1
                WHERE id = (SELECT id FROM game_servers WHERE refreshed_at > @cutoff ORDER BY players, id LIMIT 1 FOR UPDATE)
                RETURNING id, address, port, players, refreshed_at;
                """, ("cutoff", cutoff));
            using NpgsqlDataReader chosen = fewest.ExecuteReader();
            // With live servers a=3, b=2 and c=2, the tie goes to b, returned with players already
            // 3; null means no server is live.
            return chosen.Read() ? Read(chosen) : null;
        });
    }

    /// <summary>
    /// True also when this server already holds the mark; false while another live server does.
    /// </summary>
    public bool TryClaimPresence(long accountId, string serverId, TimeSpan silence)
    {
        long now = _db.Now();
        long cutoff = now - (long)silence.TotalMilliseconds;
        return _db.InTransaction((c, tx) =>
        {
            // A mark held by a game server that is silent (or gone) is taken over.
            Execute(c, tx, """
                DELETE FROM presence p WHERE p.account_id = @account AND p.game_server <> @server
                AND NOT EXISTS (SELECT 1 FROM game_servers s WHERE s.id = p.game_server AND s.refreshed_at > @cutoff);
                """, ("account", accountId), ("server", serverId), ("cutoff", cutoff));
            // A surviving mark wins and keeps its since value; reading the row back then shows who
            // holds the account.
            Execute(c, tx, "INSERT INTO presence (account_id, game_server, since) VALUES (@account, @server, @now) ON CONFLICT (account_id) DO NOTHING;",
                ("account", accountId), ("server", serverId), ("now", now));
            return Scalar(c, tx, "SELECT game_server FROM presence WHERE account_id = @account;", ("account", accountId)) as string == serverId;
        });
    }

    /// <summary>
    /// Matching the server too keeps a late release from deleting a mark another server has since
    /// taken over.
    /// </summary>
    public void ReleasePresence(long accountId, string serverId) =>
        _db.WithConnection(c => Execute(c, null, "DELETE FROM presence WHERE account_id = @account AND game_server = @server;",
            ("account", accountId), ("server", serverId)));

    /// <summary>
    /// Liveness is not checked, so the result can name a silent server.
    /// </summary>
    public string? FindPresence(long accountId) =>
        _db.WithConnection(c => Scalar(c, null, "SELECT game_server FROM presence WHERE account_id = @account;", ("account", accountId)) as string);

    /// <summary>
    /// Reads by position, so each query passed here must return id, address, port, players,
    /// refreshed_at in that order.
    /// </summary>
    private static GameServerRecord Read(NpgsqlDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), PostgresAccountStore.FromUnix(r.GetInt64(4)));
}
