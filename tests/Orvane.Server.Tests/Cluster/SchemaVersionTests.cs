using Microsoft.Data.Sqlite;
using Npgsql;
using Orvane.Server.Store;
using Orvane.Server.Store.Postgres;
using Orvane.Server.Tests.Support;
using Xunit;

namespace Orvane.Server.Tests.Cluster;

public sealed class SchemaVersionTests
{
    [Fact]
    public void A_sqlite_file_of_the_first_version_is_brought_up_to_date_with_its_data()
    {
        using var dir = new TempDirectory();
        string path = dir.File("old.db");
        using (var old = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            cmd.CommandText = SqliteSchema.Create + """
                INSERT INTO accounts (login_id, nickname, email, phone, bank_name, bank_number, avatar_no, password_hash, money, joined_at)
                VALUES ('alice', 'Alice', 'a@example.org', '1', 'b', '2', 1, 'x', 777, 0);
                INSERT INTO games (room_id, stake, house_fee, ended_at) VALUES ('room', 100, 0, 0);
                PRAGMA user_version=1;
                """;
            cmd.ExecuteNonQuery();
        }

        using var store = new SqliteAccountStore(new StoreOptions { DatabasePath = path });
        Account alice = store.FindAccount("alice")!;
        Assert.Equal(777, alice.Money);
        store.SettleGame(new GameSettlement("room", 100, 0, [new SeatSettlement(alice.Id, 10, 0, true)], DateTimeOffset.UnixEpoch, "g1"));
        store.SettleGame(new GameSettlement("room", 100, 0, [new SeatSettlement(alice.Id, 10, 0, true)], DateTimeOffset.UnixEpoch, "g1"));
        Assert.Equal(787, store.GetMoney(alice.Id));
    }

    [Fact]
    public void A_sqlite_file_of_a_newer_version_is_refused_untouched()
    {
        using var dir = new TempDirectory();
        string path = dir.File("new.db");
        new SqliteAccountStore(new StoreOptions { DatabasePath = path }).Dispose();
        SetSqliteVersion(path, 99);

        var ex = Assert.Throws<StoreException>(() => new SqliteAccountStore(new StoreOptions { DatabasePath = path }));
        Assert.Contains("schema version 99, newer than this program knows", ex.Message, StringComparison.Ordinal);
        Assert.Equal(99, SqliteVersion(path));
    }

    [PostgresFact]
    public void A_postgres_database_is_created_once_by_processes_starting_together_and_a_newer_one_refused()
    {
        using var rig = new PostgresRig();
        Task[] starts = [.. Enumerable.Range(0, 4).Select(_ => Task.Run(() => new PostgresDatabase(rig.Connection, TimeProvider.System).Dispose()))];
        Assert.True(Task.WaitAll(starts, TimeSpan.FromSeconds(60)));

        using (var c = new NpgsqlConnection(rig.Connection.ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("SELECT COUNT(*), MAX(version) FROM schema_version;", c);
            using var reader = cmd.ExecuteReader();
            reader.Read();
            Assert.Equal((1L, PostgresSchema.Version), (reader.GetInt64(0), reader.GetInt32(1)));
        }
        using (var c = new NpgsqlConnection(rig.Connection.ConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("UPDATE schema_version SET version = 99;", c);
            cmd.ExecuteNonQuery();
        }
        var ex = Assert.Throws<StoreException>(() => new PostgresDatabase(rig.Connection, TimeProvider.System));
        Assert.Contains("schema version 99, newer than this program knows", ex.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Password", ex.Message, StringComparison.OrdinalIgnoreCase);
    }

    private static void SetSqliteVersion(string path, int version)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"PRAGMA user_version={version};";
        cmd.ExecuteNonQuery();
    }

    private static long SqliteVersion(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA user_version;";
        return (long)cmd.ExecuteScalar()!;
    }
}
