using System.Data;
using System.Globalization;
using Npgsql;

namespace Orvane.Server.Store.Postgres;

/// <summary>
/// One PostgreSQL database shared by every server process: a connection pool, the schema brought up to
/// date at start, and transactions that are retried when the database aborts them for a conflict with
/// another process (a deadlock or a serialisation failure). Concurrency between processes is left to
/// the database's row locks; nothing here locks inside the process.
/// </summary>
public sealed class PostgresDatabase : IDisposable
{
    private const int MaxAttempts = 8;

    // Any constant both sides agree on: every process that starts migrates under this lock, one at a time.
    private const long MigrationLock = 0x4f7276616e65;

    private readonly NpgsqlDataSource _source;

    public PostgresDatabase(NpgsqlConnectionStringBuilder connection, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(connection);
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        var builder = new NpgsqlConnectionStringBuilder(connection.ConnectionString)
        {
            // The password is needed once per new connection and never read back from the pool's settings.
            PersistSecurityInfo = false,
        };
        if (string.IsNullOrEmpty(connection.ApplicationName))
            builder.ApplicationName = "orvane";
        _source = NpgsqlDataSource.Create(builder);
        Describe = DatabaseTarget.Describe(builder);
        Migrate();
    }

    /// <summary>The database without its password, for messages.</summary>
    public string Describe { get; }

    public TimeProvider Clock { get; }

    public long Now() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Runs <paramref name="work"/> in one transaction and commits it; the database's conflicts
    /// between processes make it run again from the start. A <see cref="StoreException"/> from the work
    /// rolls everything back.</summary>
    public T InTransaction<T>(Func<NpgsqlConnection, NpgsqlTransaction, T> work, IsolationLevel isolation = IsolationLevel.ReadCommitted)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using NpgsqlConnection connection = _source.OpenConnection();
                using NpgsqlTransaction tx = connection.BeginTransaction(isolation);
                T result = work(connection, tx);
                tx.Commit();
                return result;
            }
            catch (PostgresException ex) when (IsConflict(ex) && attempt < MaxAttempts)
            {
                Thread.Sleep(Random.Shared.Next(1, 5 * attempt));
            }
        }
    }

    /// <summary>Runs one statement outside any explicit transaction.</summary>
    public T WithConnection<T>(Func<NpgsqlConnection, T> work)
    {
        using NpgsqlConnection connection = _source.OpenConnection();
        return work(connection);
    }

    public static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = new NpgsqlCommand(sql, connection, tx);
        foreach ((string name, object? value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Execute(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using NpgsqlCommand cmd = Command(connection, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(NpgsqlConnection connection, NpgsqlTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using NpgsqlCommand cmd = Command(connection, tx, sql, parameters);
        object? value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Deadlocks and serialisation failures: the database rolled the transaction back whole,
    /// so running it again is safe.</summary>
    private static bool IsConflict(PostgresException ex) =>
        ex.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected;

    private void Migrate()
    {
        InTransaction((connection, tx) =>
        {
            Execute(connection, tx, "SELECT pg_advisory_xact_lock(@key);", ("key", MigrationLock));
            Execute(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
            int current = Convert.ToInt32(Scalar(connection, tx, "SELECT MAX(version) FROM schema_version;") ?? 0, CultureInfo.InvariantCulture);
            if (current > PostgresSchema.Version)
            {
                throw new StoreException(string.Format(CultureInfo.InvariantCulture,
                    "The database {0} has schema version {1}, newer than this program knows ({2}); run a newer Orvane server against it.",
                    Describe, current, PostgresSchema.Version));
            }
            for (int step = current; step < PostgresSchema.Version; step++)
                Execute(connection, tx, PostgresSchema.Steps[step]);
            if (current < PostgresSchema.Version)
            {
                Execute(connection, tx, "DELETE FROM schema_version;");
                Execute(connection, tx, "INSERT INTO schema_version (version) VALUES (@v);", ("v", PostgresSchema.Version));
            }
            return 0;
        });
    }

    public void Dispose() => _source.Dispose();
}
