using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Store;

/// <summary>
/// The one connection of a SQLite store, in WAL mode with full synchronous commits, shared under a lock,
/// with the few helpers every part of the store uses. Every statement takes its values as parameters.
/// </summary>
internal sealed class SqliteDatabase : IDisposable
{
    private const int ConstraintViolationCode = 19;

    private readonly SqliteConnection _connection;
    private readonly TimeProvider _clock;
    private readonly object _lock = new();
    private bool _disposed;

    public SqliteDatabase(string path, TimeProvider clock)
    {
        _clock = clock;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Seconds to wait for another process (the admin command) that holds the write lock.
            DefaultTimeout = 10,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        try
        {
            Execute(null, "PRAGMA journal_mode=WAL;");
            // Money moves are acknowledged to players and operators: a commit must survive a power loss.
            Execute(null, "PRAGMA synchronous=FULL;");
            Execute(null, "PRAGMA foreign_keys=ON;");
            Execute(null, "PRAGMA busy_timeout=10000;");
            Upgrade();
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    public static bool IsConstraintViolation(SqliteException ex) => ex.SqliteErrorCode == ConstraintViolationCode;

    /// <summary>Runs a read under the lock.</summary>
    public T Read<T>(Func<T> read)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return read();
        }
    }

    /// <summary>Runs a change in one immediate transaction under the lock. It commits when
    /// <paramref name="change"/> returns (a refusal has written nothing) and rolls back when it throws.</summary>
    public T Write<T>(Func<SqliteTransaction, T> change)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _connection.BeginTransaction();
            var result = change(tx);
            tx.Commit();
            return result;
        }
    }

    public long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static DateTimeOffset FromUnix(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    public bool Exists(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        return cmd.ExecuteScalar() is not null;
    }

    public T Scalar<T>(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), CultureInfo.InvariantCulture);
    }

    public int Execute(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public List<T> Query<T>(SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> row, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read())
            list.Add(row(reader));
        return list;
    }

    public SqliteCommand Command(SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    /// <summary>Makes a fresh file, or brings an older one to the current version, in one transaction;
    /// refuses a file written by a newer server.</summary>
    private void Upgrade()
    {
        using var tx = _connection.BeginTransaction();
        var version = Scalar<int>(tx, "PRAGMA user_version;");
        if (version > SqliteSchema.Version)
            throw new StoreException(string.Format(CultureInfo.InvariantCulture,
                "The database has schema version {0}, newer than this program knows ({1}); run a newer Orvane server against it.",
                version, SqliteSchema.Version));
        Execute(tx, SqliteSchema.Create);
        // A file from before versions were numbered holds the first tables.
        for (var step = Math.Max(version, 1); step < SqliteSchema.Version; step++)
            Execute(tx, SqliteSchema.Steps[step - 1]);
        if (version != SqliteSchema.Version)
            Execute(tx, "PRAGMA user_version=" + SqliteSchema.Version.ToString(CultureInfo.InvariantCulture) + ";");
        tx.Commit();
    }
}
