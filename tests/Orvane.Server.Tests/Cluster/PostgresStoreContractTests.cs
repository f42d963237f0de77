namespace Orvane.Server.Tests.Cluster;

public sealed class PostgresStoreContractTests() : StoreContractTests(new PostgresRig()), INeedsPostgres;
