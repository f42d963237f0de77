using Npgsql;
using Orvane.Server.Cluster;
using Orvane.Server.Store;
using Orvane.Server.Store.Postgres;

namespace Orvane.Server.Tests.Cluster;

/// <summary>The PostgreSQL store on a fresh database of the test cluster.</summary>
public sealed class PostgresRig : StoreRig
{
    private readonly List<PostgresDatabase> _databases = [];

    public PostgresRig(bool realTime = false) : base(realTime)
    {
        Connection = PostgresCluster.CreateDatabase();
    }

    public NpgsqlConnectionStringBuilder Connection { get; }

    /// <summary>The database as <c>--db</c> takes it.</summary>
    public string DbArgument => Connection.ConnectionString;

    public PostgresDatabase OpenDatabase()
    {
        var db = new PostgresDatabase(Connection, Options.Clock);
        _databases.Add(db);
        return db;
    }

    protected override IAccountStore OpenStore() => new PostgresAccountStore(OpenDatabase(), Options);

    protected override IClusterStore OpenClusterStore() => new PostgresClusterStore(OpenDatabase());

    public override void Dispose()
    {
        base.Dispose();
        foreach (PostgresDatabase db in _databases)
            db.Dispose();
        PostgresCluster.DropDatabase(Connection);
    }
}
