namespace Orvane.Server.Tests.Cluster;

public sealed class SqliteStoreContractTests() : StoreContractTests(new SqliteRig());
