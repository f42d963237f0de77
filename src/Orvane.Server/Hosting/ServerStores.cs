using Orvane.Server.Cluster;
using Orvane.Server.Store;
using Orvane.Server.Store.Postgres;

namespace Orvane.Server.Hosting;

/// <summary>The account store and, where servers share it, the cluster store that <c>--db</c> names.</summary>
public sealed class ServerStores : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    private ServerStores(DatabaseTarget target)
    {
        Target = target;
    }

    public DatabaseTarget Target { get; }

    public IAccountStore Accounts { get; private set; } = null!;

    /// <summary>The shared records of game servers and presence; null for a SQLite server running alone.</summary>
    public IClusterStore? Cluster { get; private set; }

    /// <summary>Opens the database (creating or migrating its schema); for SQLite,
    /// <see cref="StoreOptions.DatabasePath"/> is the file. <paramref name="shared"/> asks for the cluster
    /// store on a SQLite file too; PostgreSQL always has it.</summary>
    public static ServerStores Open(DatabaseTarget target, StoreOptions options, bool shared)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(options);
        var stores = new ServerStores(target);
        try
        {
            if (target.Postgres is { } postgres)
            {
                var db = new PostgresDatabase(postgres, options.Clock);
                stores._owned.Add(db);
                stores.Accounts = new PostgresAccountStore(db, options);
                stores.Cluster = new PostgresClusterStore(db);
            }
            else
            {
                var accounts = new SqliteAccountStore(options);
                stores.Accounts = accounts;
                stores._owned.Insert(0, accounts);
                if (shared)
                {
                    var cluster = new SqliteClusterStore(target.SqlitePath!, options.Clock);
                    stores.Cluster = cluster;
                    stores._owned.Insert(0, cluster);
                }
            }
            return stores;
        }
        catch
        {
            stores.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (IDisposable owned in _owned)
            owned.Dispose();
        _owned.Clear();
    }
}
