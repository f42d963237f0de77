using Xunit;

namespace Orvane.Server.Tests.Cluster;

/// <summary>A test that needs a PostgreSQL server; skipped, with the reason, on a machine without one
/// (never under CI=true).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.SkipReason is { } reason)
            Skip = reason;
    }
}
