using Xunit;
using Xunit.Sdk;

namespace Orvane.Server.Tests.Cluster;

/// <summary>A test of the store contract. It runs once per concrete test class; in a class that
/// implements <see cref="INeedsPostgres"/> it is skipped, with the reason, where PostgreSQL is missing.</summary>
[XunitTestCaseDiscoverer("Orvane.Server.Tests.Cluster.StoreFactDiscoverer", "Orvane.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoreFactAttribute : FactAttribute
{
}
