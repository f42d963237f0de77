using Orvane.Server.Cluster;
using Orvane.Server.Store;
using Orvane.Server.Tests.Support;

namespace Orvane.Server.Tests.Cluster;

/// <summary>The SQLite file store on a fresh temp file.</summary>
public sealed class SqliteRig : StoreRig
{
    private readonly TempDirectory _dir = new();

    public string DatabasePath => _dir.File("orvane.db");

    protected override IAccountStore OpenStore() => new SqliteAccountStore(Options with { DatabasePath = DatabasePath });

    protected override IClusterStore OpenClusterStore() => new SqliteClusterStore(DatabasePath, Options.Clock);

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }
}
